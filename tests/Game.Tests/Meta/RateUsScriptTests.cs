/*
 * Checks the rate window inside a running match: what opening it stores, how choosing stars
 * enables the rate button, and what rating or closing leaves behind. OpenWindow brings the dialog
 * up and ChooseStars clicks a star, after which a test presses a button by its handler name.
 * Results are read from stored settings, from the links the device was asked to open and from the
 * logged "rate_us" events.
 */
using GulpCity.Game.Match;
using GulpCity.Game.Tests.Match;
using GulpCity.Platform.Services;

namespace GulpCity.Game.Tests.Meta;

public class RateUsScriptTests
{
    /// <summary>
    /// Activating the dialog is followed by one frame so that its script has started before a test
    /// clicks anything. The caller owns the returned fixture and has to dispose it.
    /// </summary>
    static MatchFixture OpenWindow()
    {
        var fx = MatchFixture.Start();
        fx.RateDialouge.SetActive(true);
        fx.Frames(1);
        return fx;
    }

    /// <summary>
    /// Counts stars from 1, as the player sees them, while the buttons are indexed from 0. An n of
    /// 0 would index -1 and throw.
    /// </summary>
    static void ChooseStars(MatchFixture fx, int n) => fx.StarButtons[n - 1].Click();

    [Fact]
    public void Opening_StoresShowAds()
    {
        using var fx = MatchFixture.Start();
        Assert.Equal(0, fx.StoredInt(StoredKeys.ShowAds));
        fx.RateDialouge.SetActive(true);
        fx.Frames(1);
        Assert.Equal(1, fx.StoredInt(StoredKeys.ShowAds));
    }

    [Fact]
    public void StarClick_ShowsStarsOneToN_StoresTheCount_AndEnablesRating()
    {
        using var fx = OpenWindow();
        Assert.False(fx.RateButton.Interactable);

        // Four stars come first and two second, so the later click has to switch stars 3 and 4 off
        // again and not just switch new ones on.
        ChooseStars(fx, 4);
        Assert.Equal([true, true, true, true, false], fx.Stars.Select(s => s.Enabled));
        ChooseStars(fx, 2);
        Assert.Equal([true, true, false, false, false], fx.Stars.Select(s => s.Enabled));
        Assert.Equal(2, fx.StoredInt(StoredKeys.StarsRate));
        Assert.Equal(2, fx.Rate.startsNum);
        Assert.True(fx.RateButton.Interactable);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(4, false)]
    [InlineData(3, false)]
    [InlineData(1, false)]
    public void RateClicked_EndsTheCycle_OpeningTheStorePageOnlyForFiveStars(int stars, bool opensStore)
    {
        using var fx = OpenWindow();
        fx.Device.PackageIdentifier = "com.example.gulp";
        ChooseStars(fx, stars);
        fx.Press("RateClicked");

        // The device records the link it was asked for in the form it opens.
        string storePage = SafeUrl.ToOpenable("market://details?id=com.example.gulp")!;
        Assert.Equal(opensStore ? [storePage] : [], fx.Device.OpenedUrls);
        Assert.Equal(1, fx.StoredInt(StoredKeys.AlreadyRated));
        Assert.False(fx.RateDialouge.ActiveSelf);
        // Single also fails on a second event, so one click must report exactly one rating.
        Assert.Equal(stars, Assert.Single(fx.Events("rate_us")).Parameters["rate_result"]);
    }

    [Fact]
    public void CloseWindow_HidesIt_AndStoresNothing()
    {
        using var fx = OpenWindow();
        fx.Press("CloseWindow");
        Assert.False(fx.RateDialouge.ActiveSelf);
        // Tests for the key itself, because reading a missing integer could look the same as a
        // stored 0.
        Assert.False(fx.Settings.HasKey(StoredKeys.AlreadyRated));
        Assert.Empty(fx.Events("rate_us"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(30, false)]
    public void RateUsEvent_SaysNewPlayer_OnlyWhenNeverUpdatedSinceInstall(int daysToUpdate, bool newPlayer)
    {
        using var fx = OpenWindow();
        var installed = new DateTime(2024, 5, 1, 18, 4, 9, DateTimeKind.Local);
        fx.Device.FirstInstallTime = installed;
        // Zero days makes both times equal, which is the new player case; 30 days makes them
        // differ. They are set after the window has opened, so the script must not have settled
        // the question on opening.
        fx.Device.LastUpdateTime = installed.AddDays(daysToUpdate);
        ChooseStars(fx, 5);
        fx.Press("RateClicked");

        var parameters = Assert.Single(fx.Events("rate_us")).Parameters;
        var expected = new List<KeyValuePair<string, object>>();
        if (newPlayer) expected.Add(new("show_reason", "new_player"));
        expected.Add(new("rate_result", 5));
        // Comparing lists also fixes the order: show_reason comes before rate_result, and for an
        // updated install it is absent altogether, not empty.
        Assert.Equal(expected, parameters.ToList());
    }
}
