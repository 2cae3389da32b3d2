/*
 * Pins the keyboard walk through the menu's and the match's screens. Each theory row names a
 * screen and the object names expected on it; the test brings that screen up, compares the list
 * from SelectableControls, then presses Tab for real to see that the selection follows the same
 * list. The two checks differ: the first reads the order the interface reports, the second the
 * order a player gets. The match rows add one state, plain play, where nothing may be selectable.
 */
using GulpCity.Game.Match;
using GulpCity.Game.Results;
using GulpCity.Game.Tests.Meta;
using GulpCity.Game.Tests.Support;
using GulpCity.Platform.Core;
using GulpCity.Platform.Input;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Services;

namespace GulpCity.Game.Tests.Controls;

/// <summary>Every screen and dialog: which controls the selection reaches, in the order Tab walks them.</summary>
public class SelectionOrderTests
{
    /// <summary>
    /// Compared element by element, so a control added to, removed from or moved on the main screen
    /// needs the same change here.
    /// </summary>
    static readonly string[] MenuMain =
    [
        "NameInput", "Video100", "ShopButton", "RightArrow", "Dot1", "Dot2", "Dot3", "Dot4", "Dot5", "Dot6", "Dot7", "Dot8", "Dot9", "Dot10",
        "MusicOff", "LeaderboardButton", "LikeButton", "PrivacyButton", "SettingsButton", "SelectButton", "PlayButton",
    ];

    /// <summary>
    /// Shared by the menu rows and the match rows: the settings dialog must offer the same controls
    /// in the same order in both places.
    /// </summary>
    static readonly string[] Settings =
    [
        "MusicSlider", "SoundSlider", "Fullscreen", "Windowsize", "Framecap", "Showframerate",
        "KeySteerUp", "KeySteerDown", "KeySteerLeft", "KeySteerRight", "KeyPause", "KeyBack", "ResetKeys", "CloseSettings",
    ];

    /// <summary>
    /// The key only picks the case in the test's switch; "privacy" and "main" have none, because
    /// Start and Accept already lead there. The store's five offers share the name "Watch", so
    /// their order among themselves is not checked.
    /// </summary>
    public static TheoryData<string, string[]> MenuScreens => new()
    {
        { "privacy", ["Read", "Accept"] },
        { "main", MenuMain },
        { "settings", Settings },
        { "not enough cash", ["Video", "Ok"] },
        { "buy", ["Yes", "No"] },
        { "exit", ["Yes", "No"] },
        { "store", ["Close", "Watch", "Watch", "Watch", "Watch", "Watch"] },
        { "rate", ["Rate", "Later"] },
    };

    /// <summary>
    /// Keeps the order the interface gives and sorts nothing, since that order is what is being
    /// tested.
    /// </summary>
    static string[] Order(Engine e) => e.Ui.SelectableControls().Select(c => c.Owner.Name).ToArray();

    [Theory]
    [MemberData(nameof(MenuScreens))]
    public void TheMenusScreensAndDialogs_AreWalkedInReadingOrder(string screen, string[] expected)
    {
        // Cash decides which dialog the same two presses open: with 100000 the second skin can be
        // bought and "buy" appears, with 0 it is "not enough cash".
        using var fx = MenuFixture.Start(s => s.SetInt("Cash", screen == "buy" ? 100000 : 0));
        if (screen != "privacy") fx.Accept();
        switch (screen)
        {
            case "settings": fx.PressAndRun("OpenSettings"); break;
            case "not enough cash" or "buy":
                fx.PressAndRun("RightClicked");
                fx.PressAndRun("BuyButtonClicked");
                break;
            case "exit": fx.Object("ExitDialog").SetActive(true); break;
            case "store": fx.Object("StorePanel").SetActive(true); break;
            case "rate": fx.Object("RateDialouge").SetActive(true); break;
        }
        fx.Frames(1);
        Assert.Equal(expected, Order(fx.Engine));
        AssertTabWalks(fx.Game, expected);
    }

    /// <summary>Tab from nothing selected goes through the list and round to its start; Shift+Tab goes back.</summary>
    static void AssertTabWalks(GameFixture fx, string[] expected)
    {
        // One press more than there are controls shows the wrap: for "Yes", "No" the walk must
        // read "Yes", "No", "Yes".
        var walked = new List<string>();
        var input = fx.Engine.Input;
        for (int i = 0; i < expected.Length + 1; i++)
        {
            input.TapKey(Key.Tab);
            fx.Frames(1);
            // Tab into a text field puts the cursor there; Tab goes on from it.
            walked.Add(fx.Engine.Ui.Selected?.Owner.Name ?? "(none)");
        }
        Assert.Equal(expected.Append(expected[0]), walked);
        // After the wrap the selection is on the first control, which on the main screen is the
        // name field. Escape is sent only while a field has the cursor, because elsewhere it is
        // the back key and would close the dialog under test.
        if (fx.Engine.Ui.FocusedInput is { } typing) { input.TapKey(Key.Escape); fx.Frames(1); }
        // Shift has to be down before Tab and stay down through the frame that reads it. Stepping
        // back from the first control must land on the last.
        input.SetKey(Key.LeftShift, true);
        input.TapKey(Key.Tab);
        fx.Frames(1);
        input.SetKey(Key.LeftShift, false);
        Assert.Equal(expected[^1], fx.Engine.Ui.Selected?.Owner.Name);
    }

    public static TheoryData<string, string[]> MatchScreens => new()
    {
        { "playing", [] },
        { "pause", ["SettingsButton", "ResumeButton", "RestartButton", "HomeButton"] },
        { "settings", Settings },
        { "revive", ["ReviveButton"] },
        { "revive, after the count", ["NoThanksButton"] },
        { "rate", ["Star1", "Star2", "Star3", "Star4", "Star5", "LaterButton"] },
        { "results", ["Watch3x", "NoThanks", "PlayAgain", "Leaderboard"] },
    };

    [Theory]
    [MemberData(nameof(MatchScreens))]
    public void TheMatchsDialogs_AreWalkedInReadingOrder_AndPlayLeavesTheArrowsToSteering(string screen, string[] expected)
    {
        // The match rows need a running match, so the countdown is waited out before any dialog is
        // opened.
        using var fx = GameFixture.StartScene("Level1", city: GameFixture.SmallCity, reach: NetworkReachability.NotReachable);
        Assert.True(fx.RunUntil(() => GamePlayScript.isGameStart, 5));
        fx.Frames(2);
        var match = fx.Engine.Find("GameController")!.Get<GamePlayScript>()!;
        switch (screen)
        {
            case "pause": match.PauseGame(); break;
            case "settings": match.PauseGame(); fx.Frames(1); fx.PressAndRun("OpenSettings"); break;
            case "revive": match.ResetPlayerPosition(); break;
            // The 5.5 seconds outlast the offer's count, after which "NoThanksButton" is the
            // control to reach instead of "ReviveButton".
            case "revive, after the count": match.ResetPlayerPosition(); fx.Run(5.5); break;
            case "rate": match.RateDialouge.SetActive(true); break;
            case "results":
                // Points enough for a bonus, so the triple-bonus offer shows.
                GulpCity.Game.Balls.Ball.totalPlayerPoints = 500;
                // Leaves the ball's clock a twentieth of a second, so the match ends by its own
                // time-out and not by a direct call.
                fx.Engine.Find("Player")!.Get<GulpCity.Game.Balls.Ball>()!.totalTime = 0.05f;
                Assert.True(fx.RunUntil(() => fx.Engine.Find("GameEndScreen")!.ActiveInHierarchy, 3));
                fx.Run(2);
                break;
        }
        fx.Frames(1);
        Assert.Equal(expected, Order(fx.Engine));
        // The empty list of "playing" cannot go through AssertTabWalks, which reads the first and
        // last expected names.
        if (expected.Length > 0) AssertTabWalks(fx, expected);
        else
        {
            // While the match is played the arrows steer: nothing is selected and the keys stay the ball's.
            fx.Engine.Input.SetKey(Key.Up, true);
            fx.Frames(1);
            Assert.Null(fx.Engine.Ui.Selected);
            Assert.Equal(1f, fx.Engine.Input.GetAxis("Vertical"));
            fx.Engine.Input.SetKey(Key.Up, false);
        }
    }
}
