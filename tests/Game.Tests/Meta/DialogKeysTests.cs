/*
 * Checks what Escape and Enter do while a dialog is open, with one set of tests over the menu's
 * dialogs and one test for the match. Open brings up a named dialog by the route a player would
 * take, and Tap sends one key and runs the frames it needs. The menu tests run once for each name
 * in MenuDialogs, so a new dialog needs an entry there, a case in Open and, if Enter has an effect
 * worth checking, a case in the Enter test.
 */
using GulpCity.Game.Match;
using GulpCity.Game.Meta;
using GulpCity.Game.Tests.Support;
using GulpCity.Platform.Input;

namespace GulpCity.Game.Tests.Meta;

/// <summary>Escape closes the top-most dialog and Enter confirms it, in the menu and in the match.</summary>
public class DialogKeysTests
{
    /// <summary>
    /// A tapped key has no effect until frames run, so callers can check the result as soon as this
    /// returns.
    /// </summary>
    static void Tap(GameFixture g, Key key)
    {
        g.Engine.Input.TapKey(key);
        g.Frames(2);
    }

    /// <summary>Opens a menu dialog as a player does; the privacy dialog is the first launch's own.</summary>
    static void Open(MenuFixture fx, string dialog)
    {
        // Other dialogs are opened only after the privacy dialog is gone, so that it is not the
        // one that receives the key.
        if (dialog != "PrivacyDialog") fx.Accept();
        switch (dialog)
        {
            // Both names share one route: pressing buy on skin 2 opens one or the other depending
            // on the cash the test has seeded.
            case "BuyDialog" or "NotEnoughCash":
                fx.Menu.Balllick(2);
                fx.PressAndRun(nameof(BallsSelection.BuyButtonClicked));
                break;
            case "ExitDialog": Tap(fx.Game, Key.Escape); break;
            case "RateDialouge": fx.PressAndRun("ShowRateDialog"); break;
            case "StorePanel": fx.PressAndRun("OpenStore"); break;
        }
        Assert.True(fx.Shown(dialog), dialog + " did not open");
    }

    public static TheoryData<string> MenuDialogs => ["BuyDialog", "NotEnoughCash", "ExitDialog", "PrivacyDialog", "RateDialouge", "StorePanel"];

    [Theory]
    [MemberData(nameof(MenuDialogs))]
    public void Escape_ClosesTheMenusDialog_WithoutAskingToQuit_OrDoingWhatItOffers(string dialog)
    {
        // Zero cash makes the buy press end in NotEnoughCash; 1000 is enough for skin 2, so it
        // ends in BuyDialog.
        using var fx = MenuFixture.Start(s => s.SetInt(StoredKeys.Cash, dialog == "NotEnoughCash" ? 0 : 1000));
        Open(fx, dialog);

        Tap(fx.Game, Key.Escape);

        Assert.False(fx.Shown(dialog));
        Assert.False(fx.Shown("ExitDialog"));
        Assert.False(fx.Engine.QuitRequested);
        // Closing must not carry out the offer: skin 2 stays unowned, the game is not marked as
        // rated and no page is opened.
        Assert.Equal(0, fx.Stored(StoredKeys.BallStatus(2)));
        Assert.Equal(0, fx.Stored(StoredKeys.AlreadyRated));
        Assert.Empty(fx.Engine.StandIns().Device.OpenedUrls);
        Assert.Equal("MainMenu", fx.Game.Host.LoadedScene);

        // With nothing open any more, the back key asks whether to quit.
        Tap(fx.Game, Key.Escape);
        Assert.True(fx.Shown("ExitDialog"));
    }

    [Theory]
    [MemberData(nameof(MenuDialogs))]
    public void Enter_PressesTheDialogsDefaultButton_AndNeverPlays(string dialog)
    {
        using var fx = MenuFixture.Start(s => s.SetInt(StoredKeys.Cash, dialog == "NotEnoughCash" ? 0 : 1000));
        Open(fx, dialog);

        Tap(fx.Game, Key.Enter);

        switch (dialog)
        {
            case "BuyDialog":
                Assert.Equal(1, fx.Stored(StoredKeys.BallStatus(2)));
                // Takes the price from the menu, so this check still holds if the price list
                // changes.
                Assert.Equal(1000 - fx.Menu.Price(2), fx.Stored(StoredKeys.Cash));
                break;
            case "ExitDialog":
                Assert.True(fx.Engine.QuitRequested);
                break;
            case "RateDialouge":
                Assert.Equal(1, fx.Stored(StoredKeys.AlreadyRated));
                Assert.Single(fx.Engine.StandIns().Device.OpenedUrls);
                break;
        }
        // The store has no default: Enter leaves it open; a confirmed exit quits with its question on screen.
        Assert.Equal(dialog is "StorePanel" or "ExitDialog", fx.Shown(dialog));
        Assert.False(fx.Shown("Loading"), "Enter behind a dialog must not press Play");
    }

    [Fact]
    public void Escape_OverTwoDialogs_ClosesTheOneOnTop_First()
    {
        using var fx = MenuFixture.Start(s => s.SetInt(StoredKeys.Cash, 1000));
        Open(fx, "StorePanel");
        // The exit dialog is switched on directly, because Escape would close the open store
        // instead of asking to quit.
        fx.Menu.exitDial.SetActive(true);
        fx.Frames(1);

        Tap(fx.Game, Key.Escape);
        Assert.False(fx.Shown("ExitDialog"));
        Assert.True(fx.Shown("StorePanel"));
        Tap(fx.Game, Key.Escape);
        Assert.False(fx.Shown("StorePanel"));
    }

    [Fact]
    public void InTheMatch_EscapeAndEnter_AnswerThePauseAndTheReviveOffer()
    {
        using var g = GameFixture.StartScene("Level1");
        g.Engine.StandIns().VideoAds.SetReady(null, false);
        // The match has to be running before it can be paused, so the test waits up to five
        // seconds for the start and fails if it does not come.
        Assert.True(g.RunUntil(() => GamePlayScript.isGameStart, 5));
        var match = GamePlayScript.instance!;

        match.PauseGame();
        g.Frames(1);
        Tap(g, Key.Enter);
        Assert.False(match.PausedDialouge.ActiveSelf);
        // A time scale of 1 shows that Enter resumed the match and did not merely hide the dialog.
        Assert.Equal(1f, g.Engine.Clock.TimeScale);

        // The offer: Escape cannot throw the revive away before its decline shows, and pauses nothing under it.
        match.ResetPlayerPosition();
        g.Frames(1);
        Tap(g, Key.Escape);
        Assert.True(match.REvivePanel.ActiveSelf);
        Assert.False(match.PausedDialouge.ActiveSelf);
        Tap(g, Key.Enter);
        // Enter accepts the offer: the reward type is set to the revive and an overlay is on
        // screen.
        Assert.Equal(RewardAdType.Reveive, DataScript.adType);
        Assert.NotNull(g.Engine.StandIns().Overlays.Active);
    }
}
