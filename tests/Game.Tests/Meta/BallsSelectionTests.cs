using GulpCity.Game.Tests.Support;
using GulpCity.Game.Match;
using GulpCity.Game.Meta;
using GulpCity.Game.Scenes;
using GulpCity.Game.Services;
using GulpCity.Platform.Core;
using GulpCity.Platform.Input;
using GulpCity.Platform.Services;
using GulpCity.Platform.Storage;

namespace GulpCity.Game.Tests.Meta;

/// <summary>
/// Skins are numbered from 1 to 10 while Balls is indexed from 0, so skin n is Balls[n - 1]. A
/// stored status of 1 means owned and an absent one means not owned, except for skin 1, which is
/// owned whatever its status says.
/// </summary>
public class BallsSelectionTests
{
    // ------------------------------------------------------------------ first launch

    [Fact]
    public void FirstLaunch_SeedsItsKeys_ShowsThePrivacyDialog_AndTheCashWithALeadingSpace()
    {
        // No seed is passed, so the values checked below are the ones the start itself leaves
        // behind.
        using var fx = MenuFixture.Start();

        Assert.Equal(1, fx.Stored(StoredKeys.g));
        Assert.Equal(1, fx.Stored(StoredKeys.Ball));
        Assert.Equal(1, fx.Stored(StoredKeys.First));
        // The menu seeds "Video2".."Video7" with 2; the store, a closed panel, has not started yet.
        Assert.Equal([2, 2, 2, 2, 2, 2], Enumerable.Range(2, 6).Select(n => fx.Stored(StoredKeys.Video(n))));
        Assert.Equal(0, fx.Stored(StoredKeys.fff));
        // First and first are two different members of StoredKeys that differ only in case, and
        // both must end up as 1. Merging them would leave one flag unchecked.
        Assert.Equal(1, fx.Stored(StoredKeys.first));
        Assert.Equal(1, fx.Stored(StoredKeys.CurrentLevel));
        Assert.Equal(1, fx.Stored(StoredKeys.Music));
        Assert.Equal(1, fx.Stored(StoredKeys.BallStatus(0)));

        Assert.True(fx.Shown("PrivacyDialog"));
        // The start writes the cash with a leading space, while a purchase or a paid video
        // rewrites it without one. Later tests rely on this difference to tell whether the text
        // was rewritten: " 30" is untouched, "130" was updated.
        Assert.Equal(" 0", fx.Menu.cashText.Text);
        Assert.Equal("", fx.Menu.inputText.Text);
        Assert.Equal(1, fx.Menu.currentball);
        Assert.True(fx.Menu.Balls[0].ActiveSelf);
        Assert.Single(fx.Menu.Balls, b => b.ActiveSelf);
        Assert.False(fx.Shown("Locked"));
        Assert.Equal("", fx.Menu.ballPriceText.Text);
        Assert.Equal(1f, fx.Engine.Audio.MasterVolume);
        // The visible control names the action on offer, not the state: with music playing,
        // MusicOff is shown and MusicOn is hidden.
        Assert.True(fx.Shown("MusicOff"));
        Assert.False(fx.Shown("MusicOn"));
        Assert.Equal(SceneServices.MenuMusic, fx.Engine.Audio.Music);

        fx.PressAndRun(nameof(BallsSelection.AcceptGDPR));
        Assert.False(fx.Shown("PrivacyDialog"));
    }

    [Fact]
    public void ALaterLaunch_ShowsNoPrivacyDialog_AndKeepsWhatIsStored()
    {
        // Seeds the launch flags as already set, together with a choice, cash, muted music and a
        // name that all differ from the first-launch values. A start that wrote its defaults over
        // them would fail the checks below. Skin 3 is also marked as owned so that it is a valid
        // choice.
        using var fx = MenuFixture.Start(s =>
        {
            s.SetInt(StoredKeys.g, 1);
            s.SetInt(StoredKeys.First, 1);
            s.SetInt(StoredKeys.first, 1);
            s.SetInt(StoredKeys.Ball, 3);
            s.SetInt(StoredKeys.BallStatus(3), 1);
            s.SetInt(StoredKeys.Cash, 250);
            s.SetInt(StoredKeys.Music, 0);
            s.SetString(StoredKeys.PlayerName, "Ana");
        });

        Assert.False(fx.Shown("PrivacyDialog"));
        Assert.Equal(3, fx.Menu.currentball);
        Assert.True(fx.Menu.Balls[2].ActiveSelf);
        Assert.Equal(" 250", fx.Menu.cashText.Text);
        Assert.Equal("Ana", fx.Menu.inputText.Text);
        Assert.Equal(0f, fx.Engine.Audio.MasterVolume);
        Assert.True(fx.Shown("MusicOn"));
        Assert.False(fx.Shown("MusicOff"));
    }

    // ------------------------------------------------------------------ the carousel

    /// <param name="status">stored "Ball{n}Status" (null: absent)</param>
    [Theory]
    [InlineData(1, 0, false, false, "", 1)]        // skin 1 is owned without a key
    [InlineData(3, 1, false, false, "", 3)]        // owned: chosen at once
    [InlineData(5, null, true, true, "400", 2)]    // not owned: lock, buy and price; the choice stays
    [InlineData(4, 7, false, false, "", 2)]        // an odd stored value changes nothing
    public void BrowsingOntoASkin_ShowsItsStatus(int skin, int? status, bool locked, bool buy, string price, int chosen)
    {
        // Skin 2 is owned and browsed to first, so the stored choice is 2 before the step under
        // test. Rows that expect 2 therefore prove that the choice was left alone, not that it
        // fell back to skin 1.
        using var fx = MenuFixture.Start(s => s.SetInt(StoredKeys.BallStatus(2), 1)).Accept();
        fx.Menu.Balllick(2);
        // The status goes into the live settings after the menu has started, so Balllick has to
        // read it at the time of the call. A null row writes nothing and leaves the key absent.
        if (status is { } v) fx.Settings.SetInt(StoredKeys.BallStatus(skin), v);

        fx.Menu.Balllick(skin);

        Assert.Equal(skin, fx.Menu.currentball);
        Assert.True(fx.Menu.Balls[skin - 1].ActiveSelf);
        Assert.Single(fx.Menu.Balls, b => b.ActiveSelf);
        Assert.Equal(locked, fx.Shown("Locked"));
        Assert.Equal(buy, fx.Shown("BuyButton"));
        // Select stays visible even on a locked skin, because pressing it there leads to the buy
        // dialog.
        Assert.True(fx.Shown("SelectButton"));
        Assert.Equal(price, fx.Menu.ballPriceText.Text);
        Assert.Equal(chosen, fx.Stored(StoredKeys.Ball));
    }

    [Fact]
    public void TheArrows_StopAtSkins1And10_AndTheKeysFollowThem()
    {
        // The carousel opens on skin 1, so there is nothing further to the left and only the right
        // arrow shows.
        using var fx = MenuFixture.Start().Accept();
        Assert.False(fx.Shown("LeftArrow"));
        Assert.True(fx.Shown("RightArrow"));

        // Nine taps are enough to go from skin 1 to 10. The other three push against the end and
        // must neither wrap round to 1 nor go past the list.
        for (int i = 0; i < 12; i++)
        {
            fx.Engine.Input.TapKey(Key.Right);
            fx.Frames(2);
        }
        Assert.Equal(10, fx.Menu.currentball);
        Assert.True(fx.Shown("LeftArrow"));
        Assert.False(fx.Shown("RightArrow"));

        fx.Engine.Input.TapKey(Key.Left);
        fx.Frames(2);
        Assert.Equal(9, fx.Menu.currentball);
    }

    /// <summary>
    /// Covers zero, a negative number, the first number past the end, and int.MaxValue, which would
    /// overflow to a negative value if one were added to it before it was bounded.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    [InlineData(11)]
    [InlineData(int.MaxValue)]
    public void ASkinNumberOutsideTheList_IsBoundedByIt(int number)
    {
        // Sets g as on a later launch, so the out-of-range choice is already stored when the menu
        // starts.
        using var fx = MenuFixture.Start(s =>
        {
            s.SetInt(StoredKeys.g, 1);
            s.SetInt(StoredKeys.Ball, number);
        });
        Assert.InRange(fx.Menu.currentball, 1, 10);
        Assert.Single(fx.Menu.Balls, b => b.ActiveSelf);

        // The start used the stored number; this passes the same number in directly, and
        // BacktoMainScreen then goes back to the stored choice. After each of the three routes
        // exactly one ball must be active, because a bad index would throw or leave none showing.
        fx.Menu.Balllick(number);
        Assert.InRange(fx.Menu.currentball, 1, 10);
        Assert.Single(fx.Menu.Balls, b => b.ActiveSelf);
        fx.Menu.BacktoMainScreen();
        Assert.InRange(fx.Menu.currentball, 1, 10);
        Assert.Single(fx.Menu.Balls, b => b.ActiveSelf);
    }

    [Fact]
    public void PricesPastTheEndOfTheList_TakeItsLastEntry()
    {
        using var fx = MenuFixture.Start().Accept();
        // Skin 1 is free and has no entry, so the list starts at skin 2: Price(2) reads entry 0
        // and Price(3) entry 1. Skin 10 would need entry 8, which this short list lacks, so it
        // gets the last price, 250.
        fx.Menu.ballPrices = [100, 250];
        Assert.Equal(0, fx.Menu.Price(1));
        Assert.Equal(100, fx.Menu.Price(2));
        Assert.Equal(250, fx.Menu.Price(3));
        Assert.Equal(250, fx.Menu.Price(10));
    }

    [Fact]
    public void BacktoMainScreen_ShowsTheChosenSkin_AndLogsIt()
    {
        // Skin 3 is owned, so browsing onto it makes it the choice. Skin 6 is not, so it is only
        // displayed, and going back must return from 6 to 3.
        using var fx = MenuFixture.Start(s => s.SetInt(StoredKeys.BallStatus(3), 1)).Accept();
        fx.Menu.Balllick(3);
        fx.Menu.Balllick(6);

        fx.Menu.BacktoMainScreen();

        Assert.Equal(3, fx.Menu.currentball);
        Assert.True(fx.Menu.Balls[2].ActiveSelf);
        Assert.Single(fx.Menu.Balls, b => b.ActiveSelf);
        Assert.True(fx.Logged("Back : 3"));
    }

    // ------------------------------------------------------------------ buying

    [Theory]
    [InlineData(400, true)]
    [InlineData(399, false)]
    public void BuyingSkin5_WithCashEqualToItsPrice_Succeeds_AndOneCoinShortSaysSo(int cash, bool bought)
    {
        // Skin 5 costs 400, so the two rows sit on either side of the limit: cash equal to the
        // price is enough, and 399 is not.
        using var fx = MenuFixture.Start(s => s.SetInt(StoredKeys.Cash, cash)).Accept();
        fx.Menu.Balllick(5);

        fx.PressAndRun(nameof(BallsSelection.BuyButtonClicked));
        // The same press opens exactly one of the two dialogs, depending on the cash.
        Assert.Equal(bought, fx.Shown("BuyDialog"));
        Assert.Equal(!bought, fx.Shown("NotEnoughCash"));
        // Yes is pressed only when its dialog is open. Pressing an operation whose control is not
        // showing throws, as the developer panel test demonstrates.
        if (bought) fx.PressAndRun(nameof(BallsSelection.YesButtonClickedBuyDialog));

        Assert.False(fx.Shown("BuyDialog"));
        // With 400 cash the purchase leaves 400 - 400 = 0, stores status 1 and makes skin 5 the
        // choice. With 399 all three stay as they were, and the text keeps the leading space it
        // got at the start.
        Assert.Equal(bought ? 0 : cash, fx.Stored(StoredKeys.Cash));
        Assert.Equal(bought ? 1 : 0, fx.Stored(StoredKeys.BallStatus(5)));
        Assert.Equal(bought ? 5 : 1, fx.Stored(StoredKeys.Ball));
        Assert.Equal(bought ? "0" : " " + cash, fx.Menu.cashText.Text);
        Assert.Equal(!bought, fx.Shown("Locked"));
        Assert.Equal(!bought, fx.Shown("BuyButton"));
        Assert.True(fx.Shown("SelectButton"));
        // A purchase must report one unlock event, no more, and a refused one must report none.
        var unlocks = fx.Events("skin_unlock");
        if (bought)
            Assert.Equal(new Dictionary<string, object> { ["skin_name"] = "skin 5", ["unlock_type"] = "random_currency" }, Assert.Single(unlocks).Parameters);
        else Assert.Empty(unlocks);
    }

    [Fact]
    public void ConfirmingABuy_WhenTheCashNoLongerCoversIt_BuysNothing_AndCashNeverGoesBelowZero()
    {
        // The dialog opens while 500 covers the price of 400, and the cash is then lowered to 120
        // behind it. Yes must therefore check the cash again, since trusting the earlier check
        // would store 120 - 400 = -280.
        using var fx = MenuFixture.Start(s => s.SetInt(StoredKeys.Cash, 500)).Accept();
        fx.Menu.Balllick(5);
        fx.PressAndRun(nameof(BallsSelection.BuyButtonClicked));
        fx.Settings.SetInt(StoredKeys.Cash, 120);

        fx.PressAndRun(nameof(BallsSelection.YesButtonClickedBuyDialog));

        Assert.Equal(120, fx.Stored(StoredKeys.Cash));
        Assert.Equal(0, fx.Stored(StoredKeys.BallStatus(5)));
        Assert.True(fx.Shown("NotEnoughCash"));
        Assert.Empty(fx.Events("skin_unlock"));
    }

    [Fact]
    public void SelectOnASkinNotOwned_AsksToBuyIt_AndOnAnOwnedOne_ShowsAnAdAndPlaysTwoSecondsLater()
    {
        using var fx = MenuFixture.Start(s => s.SetInt(StoredKeys.Cash, 1000)).Accept();
        fx.Run(2);
        fx.Menu.Balllick(2);
        // Skin 2 is not owned yet, so Select opens the buy dialog instead of starting a match.
        // Confirming it makes the skin owned, which is what lets the second Select below play.
        fx.PressAndRun(nameof(BallsSelection.SelectButtonClicked));
        Assert.True(fx.Shown("BuyDialog"));
        fx.PressAndRun(nameof(BallsSelection.YesButtonClickedBuyDialog));
        var sdk = fx.Engine.StandIns().AdSdk;
        // Counts the interstitials shown so far, so that the later check measures only what Select
        // adds.
        int interstitials = sdk.Shown.Count(f => f == AdFormat.Interstitial);

        fx.PressAndRun(nameof(BallsSelection.SelectButtonClicked));

        Assert.True(fx.Shown("Loading"));
        Assert.Equal(2, fx.Stored(StoredKeys.Ball));
        Assert.Equal(interstitials + 1, sdk.Shown.Count(f => f == AdFormat.Interstitial));
        Assert.Contains(sdk.Loads, l => l.AdUnitId == ServiceSettings.MediumRectangleUnitId);
        // The menu waits under the interstitial; its two seconds run once the player closes it.
        fx.Run(5);
        // Five seconds have run, well over the two-second delay, and the menu is still loaded, so
        // the countdown does not advance under the interstitial.
        Assert.Equal("MainMenu", fx.Game.Host.LoadedScene);
        Assert.True(fx.Engine.StandIns().Overlays.CloseOverlay());
        // Brackets the delay after the close: at 1.7 seconds the menu is still there with the
        // medium rectangle showing, and at 1.7 + 0.3 = 2 seconds the match has loaded.
        fx.Run(1.7);
        Assert.Equal("MainMenu", fx.Game.Host.LoadedScene);
        Assert.Contains(sdk.VisibleBanners, b => b.Size == AdSize.MediumRectangle);
        fx.Run(0.3);
        Assert.Equal("Level1", fx.Game.Host.LoadedScene);
        // The menu hides the medium rectangle as it goes.
        Assert.DoesNotContain(sdk.VisibleBanners, b => b.Size == AdSize.MediumRectangle);
    }

    [Fact]
    public void UnlockOperations_LiveOnlyOnTheDeveloperPanel_OpenedByCtrlShiftD()
    {
        using var fx = MenuFixture.Start().Accept();
        Assert.False(fx.Shown("DevPanel"));
        // The operation can't be pressed while the panel that holds its control is hidden, so the
        // exception proves that no visible control offers it.
        Assert.Throws<InvalidOperationException>(() => fx.Press(nameof(BallsSelection.Unlock_All)));

        // The two modifiers are held down while D is tapped. ReleaseAll then lets go of them so
        // that they do not affect the input that follows.
        fx.Engine.Input.SetKey(Key.LeftControl, true);
        fx.Engine.Input.SetKey(Key.LeftShift, true);
        fx.Engine.Input.TapKey(Key.D);
        fx.Frames(2);
        fx.Engine.Input.ReleaseAll();
        Assert.True(fx.Shown("DevPanel"));

        fx.PressAndRun(nameof(BallsSelection.Unlock_All));
        // Unlock_All writes statuses 0 to 11, which is more than the ten skins use. Status 12 is
        // the first one it leaves untouched.
        Assert.All(Enumerable.Range(0, 12), n => Assert.Equal(1, fx.Stored(StoredKeys.BallStatus(n))));
        Assert.Equal(0, fx.Stored(StoredKeys.BallStatus(12)));
    }

    // ------------------------------------------------------------------ the 100-cash video

    [Theory]
    [InlineData(true, true, 100)]
    [InlineData(true, false, 0)]
    [InlineData(false, false, 0)]
    public void The100CashVideo_PaysOnlyWhenWatchedToTheEnd_AndOfflineSaysAdsAreNotReady(bool online, bool watched, int paid)
    {
        // Offline is simulated through the network reachability given at the start. Only the
        // online rows wait for a video, since offline none is expected to become ready.
        using var fx = MenuFixture.Start(s => s.SetInt(StoredKeys.Cash, 30), reach: online ? NetworkReachability.ViaLocalAreaNetwork : NetworkReachability.NotReachable).Accept();
        if (online) fx.WaitForVideos();

        fx.Press(nameof(BallsSelection.ShowRewardedAdFor100));
        fx.Frames(1);

        // These checks run for the offline row too: the reward type, the placement and the
        // availability event are all set by the press itself, before it matters whether a video
        // can be shown. The type and placement are static, so they are read from their classes and
        // not from the menu.
        Assert.Equal(RewardAdType.cash100, DataScript.adType);
        Assert.Equal("get_cash100", AdsManager.Adplacement);
        Assert.Equal(new Dictionary<string, object> { ["ad_type"] = "rewarded", ["placement"] = "get_cash100" }, Assert.Single(fx.Events("video_ads_available")).Parameters);
        if (online)
        {
            Assert.Equal("", fx.Menu.NoAdstext.Text);
            if (watched) fx.WatchToTheEnd();
            else fx.SkipTheVideo();
        }
        else
        {
            Assert.Null(fx.Engine.StandIns().Overlays.Active);
            Assert.Equal("Ads are not ready !", fx.Menu.NoAdstext.Text);
            // The message lasts about one second: it is still there after 0.9 seconds and gone
            // after 1.1.
            fx.Run(0.9);
            Assert.Equal("Ads are not ready !", fx.Menu.NoAdstext.Text);
            fx.Run(0.2);
            Assert.Equal("", fx.Menu.NoAdstext.Text);
        }

        // Watching to the end gives 30 + 100 = 130 and one watch event. A skipped or unavailable
        // video pays nothing, reports no watch and leaves the text as the start wrote it.
        Assert.Equal(30 + paid, fx.Stored(StoredKeys.Cash));
        Assert.Equal(watched ? "130" : " 30", fx.Menu.cashText.Text);
        Assert.Equal(watched ? 1 : 0, fx.Events("video_ads_watch").Count);
    }

    // ------------------------------------------------------------------ name, music, exit

    [Fact]
    public void TheNameField_StoresTheCleanedName_AndShowsIt()
    {
        using var fx = MenuFixture.Start().Accept();
        // The typed name begins with an invisible direction mark and ends with a control character
        // and a space. They are removed and the rest is cut to 16 characters, which ends in the
        // middle of "Gulper".
        fx.Game.Host.Type(nameof(BallsSelection.PlayerName), "\u202EZoë the Great Gulper of Towns\u0007 ");
        Assert.Equal("Zoë the Great Gu", fx.Settings.GetString(StoredKeys.PlayerName));
        Assert.Equal("Zoë the Great Gu", fx.Menu.nameText.Text);

        // The same rules hold for a name that reaches the operation by another road.
        fx.Menu.PlayerName("   \u2067Ola\u2069 Nordmann-Sørensen-Berg\r\n");
        // The leading spaces and direction marks do not count towards the 16 characters; otherwise
        // the result would end before "Sør".
        Assert.Equal("Ola Nordmann-Sør", fx.Settings.GetString(StoredKeys.PlayerName));
        Assert.Equal("Ola Nordmann-Sør", fx.Menu.nameText.Text);
        Assert.Equal("Ola Nordmann-Sør", fx.Menu.inputText.Text);

        // A name of spaces has nothing left after trimming, so the default "Player" is stored
        // instead of an empty name.
        fx.Game.Host.Type(nameof(BallsSelection.PlayerName), "   ");
        Assert.Equal("Player", fx.Settings.GetString(StoredKeys.PlayerName));
    }

    [Fact]
    public void TypingTheName_TakesTheKeys_EnterSubmits_AndDoesNotStartAMatch()
    {
        using var fx = MenuFixture.Start().Accept();
        // Tab moves the focus to the name field, which is what makes the later keys count as
        // typing.
        fx.Engine.Input.TapKey(Key.Tab);
        fx.Frames(1);
        Assert.True(fx.Menu.inputText.Focused);

        // Every edit gets a frame of its own so that they are applied in order: "Mia", then "Mi"
        // after Backspace, then "Mix".
        fx.Engine.Input.AddText("Mia");
        fx.Frames(1);
        fx.Engine.Input.TapKey(Key.Backspace);
        fx.Frames(1);
        fx.Engine.Input.AddText("x");
        fx.Frames(1);
        // Both keys arrive while the field has the focus. Right must not move the carousel, so the
        // skin stays 1, and Enter must only submit the name.
        fx.Engine.Input.TapKey(Key.Right);
        fx.Engine.Input.TapKey(Key.Enter);
        fx.Frames(2);

        Assert.Equal("Mix", fx.Settings.GetString(StoredKeys.PlayerName));
        Assert.Equal(1, fx.Menu.currentball);
        Assert.False(fx.Shown("Loading"));

        // Submitting has given up the focus, so the same key now presses Play and the loading
        // screen appears.
        fx.Engine.Input.TapKey(Key.Enter);
        fx.Frames(1);
        Assert.True(fx.Shown("Loading"));
    }

    [Fact]
    public void TheMusicSwitch_StoresTheSetting_SetsTheVolume_AndSwapsItsControls()
    {
        using var fx = MenuFixture.Start().Accept();
        // Music is silenced through the master volume, so the stored setting, the volume and the
        // visible control must all change together.
        fx.PressAndRun(nameof(BallsSelection.MusicOff));
        Assert.Equal(0, fx.Stored(StoredKeys.Music));
        Assert.Equal(0f, fx.Engine.Audio.MasterVolume);
        Assert.True(fx.Shown("MusicOn"));
        Assert.False(fx.Shown("MusicOff"));

        // MuiscOn is the spelling of the menu's own method. Using nameof makes a rename there a
        // compile error here instead of a press that finds no operation.
        fx.PressAndRun(nameof(BallsSelection.MuiscOn));
        Assert.Equal(1, fx.Stored(StoredKeys.Music));
        Assert.Equal(1f, fx.Engine.Audio.MasterVolume);
        Assert.True(fx.Shown("MusicOff"));
    }

    [Fact]
    public void TheBackKey_OpensTheExitDialog_WhoseYesEndsTheRunWithTheSettingsOnDisk()
    {
        // A folder with a unique name outlives the fixture, so the settings can be reopened after
        // the run, and parallel runs do not share it.
        string dir = Path.Combine(Path.GetTempPath(), "gc-menu-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var fx = MenuFixture.Start(dir: dir).Accept())
            {
                fx.Game.Host.Type(nameof(BallsSelection.PlayerName), "Quitter");
                fx.Engine.Input.TapKey(Key.Escape);
                fx.Frames(2);
                Assert.True(fx.Shown("ExitDialog"));
                // The back key only asks; the quit is requested when the question is answered with
                // yes.
                Assert.False(fx.Engine.QuitRequested);

                fx.PressAndRun(nameof(BallsSelection.ExitConfirm));
                Assert.True(fx.Engine.QuitRequested);
                // Written when yes was pressed, before the program goes.
                using var early = new SettingsStore(dir, new GulpCity.Platform.Diagnostics.Log(null, false));
                // This second store reads the folder while the game's own store is still open, so
                // it sees only what has already reached the disk.
                Assert.Equal("Quitter", early.GetString(StoredKeys.PlayerName));
            }
            using var after = new SettingsStore(dir, new GulpCity.Platform.Diagnostics.Log(null, false));
            Assert.Equal("Quitter", after.GetString(StoredKeys.PlayerName));
            Assert.Equal(1, after.GetInt(StoredKeys.g));
            // The offline time stamp: whole seconds since midnight at the quit.
            Assert.InRange(after.GetInt(StoredKeys.PreTime), 0, 86399);
            // A missing key reads as 0, which the range above would accept, so the presence of the
            // stamp is checked separately.
            Assert.True(after.HasKey(StoredKeys.PreTime));
        }
        finally
        {
            // A folder that is still in use must not fail the test or hide an earlier assertion,
            // so only IOException is swallowed here.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void LikeClicked_OpensTheStorePage_MarksTheGameRated_AndClosesTheRateDialog()
    {
        using var fx = MenuFixture.Start().Accept();
        fx.PressAndRun("ShowRateDialog");
        Assert.True(fx.Shown("RateDialouge"));
        fx.PressAndRun(nameof(BallsSelection.LikeClicked));

        Assert.False(fx.Shown("RateDialouge"));
        Assert.Equal(1, fx.Stored(StoredKeys.AlreadyRated));
        // Looks for the package identifier in the last address opened, not for the full address.
        // If nothing was opened, the index itself throws and the test fails.
        Assert.Contains(fx.Engine.StandIns().Device.PackageIdentifier, fx.Engine.StandIns().Device.OpenedUrls[^1]);
    }
}
