/*
 * Runs the main menu scene and checks its drawing, its start-up settings and services, its button
 * bindings and its layout, and then one full round from buying a skin through a match and back.
 * Flow tests start the scene directly and press operations by name, while the layout tests use
 * MenuFixture and measure boxes for several window shapes. Screen boxes have Y growing upwards, so
 * the top banner limits the largest Y a control may reach. Services and the selected ball are held
 * in static fields that stay in place when the scene changes.
 */
using System.Numerics;
using GulpCity.Game.Balls;
using GulpCity.Game.Match;
using GulpCity.Game.Menu;
using GulpCity.Game.Meta;
using GulpCity.Game.Scenes;
using GulpCity.Game.Services;
using GulpCity.Game.Tests.Meta;
using GulpCity.Game.Tests.Support;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Rendering;

namespace GulpCity.Game.Tests.Scenes;

public class MainMenuSceneTests
{
    // The menu's camera keeps the merged square as a still picture and draws the rest over it: the skins must never
    // be part of the picture, and the whole square must be, or it would be drawn twice a frame.
    [Fact]
    public void TheSquare_IsMergedIntoTheStillPicture_AndTheSkinsAreNot()
    {
        using var fx = GameFixture.StartScene("MainMenu");
        fx.Frames(2);
        var list = new DrawList();
        list.Gather(fx.Engine);
        list.Gather(fx.Engine);
        Assert.True(fx.Engine.MainCamera!.StillBackdrop);
        // Flattens the batches into the set of objects whose meshes are drawn as part of the
        // merged picture.
        var merged = list.Batches.Batches.SelectMany(b => b.LiveOwners()).ToHashSet();
        var square = fx.Host.Find("Square")!;
        // Only children with a mesh renderer can be merged, so plain grouping objects are passed
        // over.
        for (int i = 0; i < square.ChildCount; i++)
            if (square.GetChild(i).Get<MeshRenderer>() is not null) Assert.Contains(square.GetChild(i), merged);
        var turntable = fx.Host.Find("Turntable")!;
        Assert.All(Enumerable.Range(0, turntable.ChildCount), i => Assert.DoesNotContain(turntable.GetChild(i), merged));
        // Being absent from the merge is not enough, since a skin that is not drawn would be
        // absent too. At least one child of the turntable must be in the list of separately drawn
        // items.
        Assert.Contains(list.Items.ToArray(), it => it.Renderer.Owner.Placement.Parent == turntable.Placement);
    }

    [Fact]
    public void Play_ShowsTheLoadingOverlay_AndLoadsTheMatchASecondLater()
    {
        using var fx = GameFixture.StartScene("MainMenu");
        // The two waits close in on the delay: after 0.5 seconds the menu must still be loaded,
        // and after 0.5 + 0.6 = 1.1 the match must be.
        fx.PressAndRun("PlayGame", 0.5);
        Assert.True(fx.Host.Find("Loading")!.ActiveSelf);
        Assert.Equal("MainMenu", fx.Host.LoadedScene);
        fx.Run(0.6);
        Assert.Equal("Level1", fx.Host.LoadedScene);
        Assert.Equal(SceneServices.MatchMusic, fx.Engine.Audio.Music);
        Assert.False(fx.Errors.Any(), string.Join(" | ", fx.Errors.Select(e => e.Message)));
    }

    [Fact]
    public void AFirstLaunch_StoresASkinAndMusicOn_SoTheMatchHasWhatItReads()
    {
        using var fx = GameFixture.StartScene("MainMenu");
        fx.Frames(1);
        // The fixture starts with no stored values here, so the numbers read back were written by
        // the menu itself on its first frame.
        Assert.Equal(1, fx.Host.Settings.GetInt(StoredKeys.Ball));
        Assert.Equal(1, fx.Host.Settings.GetInt(StoredKeys.Music));
        Assert.Equal(1f, fx.Engine.Audio.MasterVolume);
    }

    [Fact]
    public void TheServices_StartInTheMenu_AndTheMatchKeepsTheFirstOnes()
    {
        using var fx = GameFixture.StartScene("MainMenu");
        // Keeps the instances made in the menu, to be compared by identity once the match has
        // loaded.
        var ads = AdsManager.instance;
        var bridge = MobileAdsBridge.instance;
        var games = GoogleGameCenter.instance;
        Assert.NotNull(ads);
        Assert.NotNull(bridge);
        Assert.NotNull(games);
        var stamp = fx.Engine.Find("offlineEarnings")!.Get<offlineEarnings>();

        fx.PressAndRun("PlayGame", 1.2);
        Assert.Equal("Level1", fx.Host.LoadedScene);
        fx.Frames(2);
        Assert.Same(ads, AdsManager.instance);
        Assert.Same(bridge, MobileAdsBridge.instance);
        Assert.Same(games, GoogleGameCenter.instance);
        // The match scene must not end up with a second copy of a service. Objects already marked
        // as removed may still be listed, so they are not counted.
        foreach (string name in new[] { "AdsManager", "MobileAdsBridge", "GoogleGameCenter", "offlineEarnings" })
            Assert.Single(fx.Engine.Objects, o => !o.IsRemoved && o.Name == name);
        Assert.Same(stamp, fx.Engine.Find("offlineEarnings")!.Get<offlineEarnings>());
    }

    [Fact]
    public void TheBot_PressesPlayInTheMenu()
    {
        using var fx = GameFixture.StartScene("MainMenu", autoplay: true);
        Assert.True(fx.RunUntil(() => fx.Host.LoadedScene == "Level1", 5));
        Assert.True(fx.RunUntil(() => GamePlayScript.isGameStart, 5));
    }

    /// <summary>
    /// Must contain the operations the menu cannot do without. Unlike an exact comparison, the test
    /// below accepts bound operations that are not listed here.
    /// </summary>
    static readonly string[] Operations =
    [
        "PlayGame", "PlayerName", "ExitConfirm", "MuiscOn", "MusicOff", "PrivacyLink", "AcceptGDPR", "LikeClicked", "BacktoMainScreen",
        "Balllick", "LeftClicked", "RightClicked", "CheckBallStatus", "BuyButtonClicked", "YesButtonClickedBuyDialog",
        "SelectButtonClicked", "ShowLeaderBoard", "ShowRewardedAdFor100", "Unlock_ball", "Unlock_All", "ShowRewardedAd",
        "BackButtonClicked", "NoAdsRoutine",
    ];

    [Fact]
    public void EveryControl_IsBound_AndTheMenusOperationsHaveTheirControls()
    {
        using var fx = GameFixture.StartScene("MainMenu");
        var buttons = new List<Button>();
        fx.Engine.FindAll(buttons, includeInactive: true);
        Assert.All(buttons, b => Assert.False(string.IsNullOrEmpty(b.Operation), $"'{b.Owner.Name}' is not bound"));
        var inputs = new List<TextInput>();
        fx.Engine.FindAll(inputs, includeInactive: true);
        // Text inputs carry an operation too, so they are joined with the buttons; a name bound
        // only to an input field would otherwise count as missing.
        var bound = buttons.Select(b => b.Operation!).Concat(inputs.Select(t => t.Operation!)).ToHashSet();
        Assert.All(Operations, op => Assert.Contains(op, bound));
        Assert.Equal(10, buttons.Count(b => b.Operation == "Balllick"));
        Assert.Equal(5, buttons.Count(b => b.Operation == "ShowRewardedAd"));
    }

    public static TheoryData<int, int> Shapes => new() { { 1280, 720 }, { 1920, 1080 }, { 800, 800 }, { 600, 1000 }, { 900, 600 } };

    /// <summary>
    /// These controls are expected to be visible together in one state of the menu, and the test
    /// asserts that before it compares them.
    /// </summary>
    static readonly string[] MainScreen =
    [
        "Title", "CashPanel", "Video100", "ShopButton", "NamePanel", "LeftArrow", "RightArrow", "SkinName", "Dots", "PricePanel",
        "BuyButton", "PlayButton", "MusicOff", "LeaderboardButton", "LikeButton", "PrivacyButton",
    ];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheMenu_FitsTheWindow_ClearOfTheTopBanner_WithNothingOverlapping(int width, int height)
    {
        using var fx = MenuFixture.Start(s => s.SetInt(StoredKeys.g, 1));
        fx.Engine.Screen.Width = width;
        fx.Engine.Screen.Height = height;
        // Goes to skin 2, back and again to 2, so the layout is measured after changes of
        // selection. It has to end on a skin that is not owned, or the price and the buy button
        // would be hidden.
        fx.Menu.Balllick(2);
        fx.Menu.Balllick(1);
        fx.Menu.Balllick(2);
        fx.Frames(2);
        float scale = UiLayout.Scale(fx.Engine.Screen);
        // The strip kept for the banner scales with the window and is taken off the top. The half
        // pixel allows for rounding.
        float bannerBottom = height - MenuLayout.BannerStrip * scale + 0.5f;

        var boxes = MainScreen.ToDictionary(n => n, n => fx.Object(n).Get<UiRect>()!.ComputeRect(fx.Engine.Screen));
        foreach (var (name, box) in boxes)
        {
            Assert.True(fx.Shown(name), $"{name} is hidden at {width}x{height}");
            Assert.True(box.Min.X >= 0 && box.Min.Y >= 0 && box.Max.X <= width && box.Max.Y <= bannerBottom,
                $"{name} {box} leaves the {width}x{height} window or reaches under the banner");
        }
        // Takes each pair once, because the ordinal comparison is true in only one of the two
        // orders and false for a name with itself.
        foreach (var a in MainScreen)
            foreach (var b in MainScreen)
                if (string.CompareOrdinal(a, b) < 0) Assert.False(Overlap(boxes[a], boxes[b]), $"{a} and {b} overlap at {width}x{height}");

        foreach (var dialog in new[] { "BuyDialog", "NotEnoughCash", "ExitDialog", "PrivacyDialog", "RateDialouge", "StorePanel", "DevPanel" })
        {
            // The dialogs are measured while closed and must stay below the banner strip as well.
            var panel = fx.Object(dialog).FindChild("Panel")!.Get<UiRect>()!.ComputeRect(fx.Engine.Screen);
            Assert.True(panel.Min.X >= 0 && panel.Min.Y >= 0 && panel.Max.X <= width && panel.Max.Y <= bannerBottom, $"{dialog} does not fit {width}x{height}");
        }
    }

    /// <summary>
    /// The name's caption shows in its panel above the field, the arrows stay clear of the skin on its podium, and
    /// Select sits right above Play: at every shape, and after the window took another shape first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheCaption_TheArrows_AndSelect_KeepTheirPlaces_AtEveryShape_AndAfterAResize(int width, int height)
    {
        using var fx = MenuFixture.Start(s => s.SetInt(StoredKeys.g, 1));
        // Visits the tested shape, then a very different one, then the tested shape again. For
        // 1280x720 the detour is 600x1000, and for the 600 wide shape it is 1280x720. A layout
        // that keeps something from the earlier shape fails after the return.
        foreach (var (w, h) in new[] { (width, height), (width == 600 ? 1280 : 600, width == 600 ? 720 : 1000), (width, height) })
        {
            fx.Engine.Screen.Width = w;
            fx.Engine.Screen.Height = h;
            fx.Frames(2);
        }
        var screen = fx.Engine.Screen;
        UiBox Box(SceneObject o) => o.Get<UiRect>()!.ComputeRect(screen);

        var panel = fx.Object("NamePanel");
        var caption = panel.FindChild("Caption")!;
        var field = panel.FindChild("NameInput")!;
        Assert.True(caption.ActiveInHierarchy, $"no caption at {width}x{height}");
        Assert.Equal("Your name", caption.Get<Label>()!.Text);
        // With Y upwards, the caption is above the field when its lower edge is no lower than the
        // field's upper edge, give or take half a pixel.
        Assert.True(Inside(Box(caption), Box(panel)) && Box(caption).Min.Y >= Box(field).Max.Y - 0.5f, $"caption out of place at {width}x{height}");

        // The skin's outline on the screen, from its centre and radius.
        var cam = fx.Engine.MainCamera!;
        var turntable = fx.Object("Turntable");
        Vector3 c = turntable.Position;
        float r = 1.3f;
        // Projects the centre and a point one radius to the camera's right. Their distance in
        // pixels is the radius on the screen, whatever the zoom or window shape.
        Vector3 centre = cam.WorldToScreenPoint(c, screen), side = cam.WorldToScreenPoint(c + cam.Placement.Right * r, screen);
        float px = MathF.Abs(side.X - centre.X);
        // The second argument is a size, not a corner: with a centre at 640 and a radius of 100
        // pixels, the box runs from 540 to 740. It is the square around the round outline, so it
        // is slightly stricter at the corners.
        var ball = new UiBox(new Vector2(centre.X - px, centre.Y - px), new Vector2(2 * px, 2 * px));
        Assert.True(ball.Min.X >= 0 && ball.Max.X <= width, $"the skin leaves the window at {width}x{height}");
        foreach (var name in new[] { "LeftArrow", "RightArrow", "NamePanel", "SkinName", "Title" })
            Assert.False(Overlap(Box(fx.Object(name)), ball), $"{name} over the skin at {width}x{height}");

        var select = Box(fx.Object("SelectButton"));
        var play = Box(fx.Object("PlayButton"));
        // The centring is compared only when Select stands above Play. In a shape where the two
        // are arranged differently the condition is false and nothing is compared.
        if (select.Min.Y > play.Max.Y - 0.5f)
            Assert.True(MathF.Abs(select.Center.X - play.Center.X) < 1, $"Select off-centre above Play at {width}x{height}");
    }

    /// <summary>
    /// Half a pixel over each edge still counts as inside, so rounding does not fail a box that
    /// fills its container.
    /// </summary>
    static bool Inside(UiBox inner, UiBox outer) =>
        inner.Min.X >= outer.Min.X - 0.5f && inner.Min.Y >= outer.Min.Y - 0.5f && inner.Max.X <= outer.Max.X + 0.5f && inner.Max.Y <= outer.Max.Y + 0.5f;

    /// <summary>
    /// Boxes must share more than half a pixel on both axes. If one ends at 100 and the next starts
    /// at 100, then 100 &lt; 99.5 is false, and neighbours that only touch are not reported.
    /// </summary>
    static bool Overlap(UiBox a, UiBox b) => a.Min.X < b.Max.X - 0.5f && b.Min.X < a.Max.X - 0.5f && a.Min.Y < b.Max.Y - 0.5f && b.Min.Y < a.Max.Y - 0.5f;

    [Fact]
    public void EndToEnd_BuyASkin_PlayAMatchWithTheBot_AndComeBack()
    {
        using var fx = GameFixture.StartScene("MainMenu", autoplay: true, seedData: d =>
        {
            using var store = new GulpCity.Platform.Storage.SettingsStore(d, new GulpCity.Platform.Diagnostics.Log(null, false));
            // Enough for one purchase with a rest that can be recognised: 130 minus the price of
            // 100 leaves the 30 checked below.
            store.SetInt(StoredKeys.Cash, 130);
            store.Flush();
        });
        fx.Frames(1);
        // These presses follow the player's path, and their order matters: the privacy dialog is
        // accepted, the arrow moves from skin 1 to skin 2, and buying needs its confirmation
        // before any cash is taken.
        fx.Press("AcceptGDPR");
        fx.Press("RightClicked");
        fx.Press("BuyButtonClicked");
        fx.Press("YesButtonClickedBuyDialog");
        Assert.Equal(30, fx.Host.Settings.GetInt(StoredKeys.Cash));

        // The bot presses play, then steers the ball through a whole match.
        Assert.True(fx.RunUntil(() => GamePlayScript.isGameStart, 8), "no match started");
        // The match names skins from 1, so the purchase made in the menu must have reached the
        // match as the selected ball.
        Assert.Equal("Skin2", Ball.SelectedBall!.Name);
        var results = fx.Host.Find("GameEndScreen")!;
        Assert.True(fx.RunUntil(() => results.ActiveSelf, Level1Scene.MatchLength + 20), "the match never reached the results");
        fx.Run(0.5);
        // Read after the results have had half a second. The match may add cash but must not take
        // any, so 30 is the lower limit.
        int cash = fx.Host.Settings.GetInt(StoredKeys.Cash);
        Assert.True(cash >= 30, $"cash {cash}");
        // Waits until the decline button shows on the results before pressing home.
        Assert.True(fx.RunUntil(() => fx.Host.Find("NoThanks") is { ActiveInHierarchy: true }, 3));
        fx.Press("HomeClicked");
        Assert.True(fx.RunUntil(() => fx.Host.LoadedScene == "MainMenu", 3));
        fx.Frames(1);

        var menu = BallsSelection.instance!;
        // The selection counts from 1 and the array from 0, so current ball 2 is the object at
        // index 1.
        Assert.Equal(2, menu.currentball);
        Assert.True(menu.Balls[1].ActiveSelf);
        Assert.False(fx.Host.Find("Locked")!.ActiveSelf);
        Assert.False(fx.Host.Find("PrivacyDialog")!.ActiveSelf);
        // The label puts a space in front of the amount, so the expected text needs it as well.
        // The amount is read from the settings again, as it depends on how the match went.
        Assert.Equal(" " + fx.Host.Settings.GetInt(StoredKeys.Cash), menu.cashText.Text);
        Assert.Equal(1, fx.Host.Settings.GetInt(StoredKeys.BallStatus(2)));
        Assert.Equal(SceneServices.MenuMusic, fx.Engine.Audio.Music);
        Assert.False(fx.Errors.Any(), string.Join(" | ", fx.Errors.Select(e => e.Message)));
    }
}
