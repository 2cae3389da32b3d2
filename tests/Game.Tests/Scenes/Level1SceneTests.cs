/*
 * Runs the match scene in a game fixture and checks its city, its balls, its screen layout and the
 * way a match ends. Most tests start the scene through Level1, let the countdown run out with
 * PlayUntilStarted, then push the match into a state and look at objects found by name, so
 * renaming a scene object breaks them. The start flag, the ball power and the selected ball are
 * static: two fixtures alive at once would share them. Layout checks use screen boxes whose Y
 * grows upwards. Times given to Run and RunUntil are seconds of game time.
 */
using System.Numerics;
using GulpCity.Game.Balls;
using GulpCity.Game.Cities;
using GulpCity.Game.Match;
using GulpCity.Game.MatchScreen;
using GulpCity.Game.Presentation;
using GulpCity.Game.Scenes;
using GulpCity.Game.Tests.Support;
using static GulpCity.Game.Tests.Support.ScreenBoxes;
using GulpCity.Platform.Core;
using GulpCity.Platform.Diagnostics;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Physics;
using GulpCity.Platform.Storage;

namespace GulpCity.Game.Tests.Scenes;

public class Level1SceneTests
{
    /// <summary>
    /// Ordered from small to large. The first two tags belong to the small-things group and the
    /// rest to the main group, and the city test relies on that split when it skips two.
    /// </summary>
    static readonly string[] SwallowTags = ["smallobjects", "item2", "car", "small_buildings", "medium_building", "large_buildings"];

    // ------------------------------------------------------------------ verbs

    /// <param name="small">in the two-by-two city: for what does not need the whole city</param>
    static GameFixture Level1(bool autoplay = false, Action<SettingsStore>? stored = null, bool small = false) =>
        GameFixture.StartScene("Level1", autoplay: autoplay, city: small ? GameFixture.SmallCity : null, seedData: stored is null ? null : dir =>
        {
            // Uses a store of its own on the fixture's data folder, flushed and closed again, so
            // the scene finds the values as if an earlier run had saved them.
            using var store = new SettingsStore(dir, new Log(null, false));
            stored(store);
            store.Flush();
        });

    /// <summary>
    /// Removed objects can still be in the engine's list, so they are filtered out before counting.
    /// </summary>
    static List<SceneObject> Tagged(GameFixture fx, string tag) =>
        fx.Engine.Objects.Where(o => !o.IsRemoved && o.Tag == tag).ToList();

    static GamePlayScript Match(GameFixture fx) => fx.Host.Find("GameController")!.Get<GamePlayScript>()!;

    static SceneObject Object(GameFixture fx, string name) => fx.Host.Find(name) ?? throw new InvalidOperationException($"No object '{name}'.");

    /// <summary>
    /// The flag is static and turns true when the countdown ends. Five seconds is the limit for the
    /// wait, not its length.
    /// </summary>
    static void PlayUntilStarted(GameFixture fx) => Assert.True(fx.RunUntil(() => GamePlayScript.isGameStart, 5), "the countdown never ended");

    /// <summary>
    /// Leaves 0.05 seconds on the player's clock and runs 0.1, so the time passes zero through the
    /// normal update and the usual end of the match follows. The ball must already be enabled, so
    /// call it after PlayUntilStarted.
    /// </summary>
    static void TimeOut(GameFixture fx)
    {
        Object(fx, "Player").Get<Ball>()!.totalTime = 0.05f;
        fx.Run(0.1);
    }

    /// <summary>
    /// Puts the logged messages into the failure text, which a plain check for an empty list would
    /// leave out.
    /// </summary>
    static void AssertNoErrors(GameFixture fx) =>
        Assert.True(!fx.Errors.Any(), "errors logged: " + string.Join(" | ", fx.Errors.Select(e => e.Message)));

    /// <summary>
    /// A row of blocks has a street on both sides, hence one more street line than blocks. A point
    /// counts when it lies within half a street's width of a line on either axis, so crossings
    /// count too.
    /// </summary>
    static bool OnAStreet(Vector3 p) =>
        Enumerable.Range(0, CityPlan.Blocks + 1).Any(i =>
            MathF.Abs(p.X - CityPlan.StreetLine(i)) <= CityPlan.StreetWidth / 2 || MathF.Abs(p.Z - CityPlan.StreetLine(i)) <= CityPlan.StreetWidth / 2);

    // ------------------------------------------------------------------ the city

    [Fact]
    public void TheCity_HoldsEveryClassInItsGroup_GradedFromManySmallToAFewLarge()
    {
        using var fx = Level1();
        // Counts by tag in one pass over the whole city. This test needs the full map, because the
        // ranges below would not describe the two-by-two one.
        var counts = SwallowTags.ToDictionary(t => t, t => Tagged(fx, t).Count);

        Assert.InRange(counts["smallobjects"], 800, 3000);
        Assert.InRange(counts["item2"], 150, 1500);
        Assert.InRange(counts["car"], 40, 200);
        Assert.True(counts["small_buildings"] > counts["medium_building"] && counts["medium_building"] > counts["large_buildings"],
            $"buildings are not graded: {counts["small_buildings"]} / {counts["medium_building"]} / {counts["large_buildings"]}");
        Assert.InRange(counts["large_buildings"], 4, 10);

        // The small things sit directly under SmallObjects; every other swallowable directly under parentObj,
        // which also holds the (untagged) SmallObjects group.
        var small = Object(fx, "SmallObjects");
        var all = Object(fx, "parentObj");
        Assert.Same(all, small.Parent);
        Assert.Equal("Untagged", small.Tag);
        Assert.All(Tagged(fx, "smallobjects").Concat(Tagged(fx, "item2")), o => Assert.Same(small, o.Parent));
        // Skip(2) leaves out the two small tags, whose objects were checked against the other
        // group just above.
        Assert.All(SwallowTags.Skip(2).SelectMany(t => Tagged(fx, t)), o => Assert.Same(all, o.Parent));
        // Equal counts mean the group holds nothing but these two kinds. An untagged child, or one
        // with another tag, would make the child count larger.
        Assert.Equal(counts["smallobjects"] + counts["item2"], small.ChildCount);

        // Every opponent searches those two groups.
        for (int k = 1; k <= 4; k++)
        {
            var ai = Object(fx, "Ball" + k).Get<OpponentBall>()!;
            Assert.Same(small, ai.SmallObjects);
            Assert.Same(all, ai.parentObj);
        }
    }

    [Fact]
    public void TheCity_IsTheSameMapEveryRun_WhateverTheEngineSeed()
    {
        using var a = GameFixture.StartScene("Level1", seed: 1);
        // The positions are copied into a list now, because this world is disposed before the
        // comparison. Disposing it early also keeps the two games from overlapping in the static
        // match state, and the order of the cars is compared along with their places.
        var first = Tagged(a, "car").Select(o => o.Position).ToList();
        a.Dispose();
        using var b = GameFixture.StartScene("Level1", seed: 99);
        Assert.Equal(first, Tagged(b, "car").Select(o => o.Position));
    }

    [Fact]
    public void Spawns_AreFiveSlotsOfFourOpponentPoints_AllOnStreetsInsideTheWalls()
    {
        using var fx = Level1();
        var slots = Match(fx).Positions;
        Assert.Equal(5, slots.Length);
        foreach (var slot in slots)
        {
            Assert.Equal(4, slot.ChildCount);
            // Each slot is itself the player's point and its four children are the opponents'
            // points, so five positions are checked per slot.
            var points = Enumerable.Range(0, 4).Select(i => slot.GetChild(i).Position).Prepend(slot.Position);
            Assert.All(points, p =>
            {
                Assert.True(OnAStreet(p), $"{slot.Name} point {p} is off the streets");
                // The larger of the two distances from the centre is what counts for a square map:
                // a point at (30, -80) is 80 out, and 80 must not exceed the edge.
                Assert.InRange(MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)), 0, CityPlan.Edge);
            });
        }
        // Spread over the map: no two slots share a crossing.
        Assert.Equal(5, slots.Select(s => s.Position).Distinct().Count());
    }

    // ------------------------------------------------------------------ the balls

    [Fact]
    public void UntilTheCountdownEnds_NothingMoves_AndThePlayerShowsTheStoredSkin()
    {
        // Skin 3 is stored beforehand so that the check cannot pass merely because the scene shows
        // its first skin by default.
        using var fx = Level1(stored: s => s.SetInt(StoredKeys.Ball, 3));
        var player = Object(fx, "Player");

        Assert.Equal("Player", player.Tag);
        Assert.False(player.Get<Ball>()!.Enabled);
        // A kinematic body is not moved by forces, which together with the disabled ball script
        // holds the player in place during the countdown.
        Assert.True(player.Get<RigidBody>()!.IsKinematic);
        Assert.NotNull(player.Get<SphereCollider>());
        Assert.NotNull(player.Get<ThirdPersonUserControl>());
        Assert.NotNull(player.Get<ThirdPersonCharacter>());
        var skins = player.Get<Ball>()!.Balls;
        Assert.Equal(12, skins.Length);
        // Comparing the whole list of active names shows both that the stored skin is on and that
        // the other eleven are off.
        Assert.Equal(["Skin3"], skins.Where(s => s.ActiveSelf).Select(s => s.Name));
        for (int k = 1; k <= 4; k++)
        {
            var ball = Object(fx, "Ball" + k);
            Assert.False(ball.Get<OpponentBall>()!.Enabled);
            Assert.False(ball.Get<Indicator>()!.Enabled);
            Assert.InRange(ball.Get<OpponentBall>()!.speed, Level1Scene.OpponentSpeed - Level1Scene.OpponentSpeedSpread, Level1Scene.OpponentSpeed + Level1Scene.OpponentSpeedSpread);
        }

        PlayUntilStarted(fx);
        // The start flag is seen first. Two more frames give the scripts that react to it time to
        // enable the balls and release the body.
        fx.Frames(2);
        Assert.True(player.Get<Ball>()!.Enabled);
        Assert.False(player.Get<RigidBody>()!.IsKinematic);
        Assert.All(Enumerable.Range(1, 4), k => Assert.True(Object(fx, "Ball" + k).Get<OpponentBall>()!.Enabled));
    }

    [Fact]
    public void ThePlayersCollider_GrowsWithItsSkin()
    {
        using var fx = Level1(small: true);
        PlayUntilStarted(fx);
        // The radius follows half the skin's scale: at scale 3 the collider must measure 3 / 2 =
        // 1.5. Two frames are run so the ball can pick up the new size.
        Ball.SelectedBall!.Placement.LocalScale = new Vector3(3);
        fx.Frames(2);
        Assert.Equal(1.5f, Object(fx, "Player").Get<SphereCollider>()!.Radius, 3);
    }

    // ------------------------------------------------------------------ the interface

    static readonly string[] Operations =
    [
        "PauseGame", "ResumeClicked", "RestartClicked", "HomefromPause", "ReviveClicked", "NoThanksClicked",
        "ShowRewardedAdFor3x", "HomeClicked", "ShowLeaderboard", "StarClick", "RateClicked", "CloseWindow", "clickOff", "ToggleChart",
        "OpenSettings", "ToggleFullscreen", "NextWindowSize", "NextFrameCap", "ToggleFrameRate", "ChooseKey", "ResetKeys", "Close",
    ];

    [Fact]
    public void EveryButton_IsBoundToAnOperation_AndEveryOperationHasAButton()
    {
        using var fx = Level1(small: true);
        AssertNoErrors(fx);
        var buttons = new List<Button>();
        // Dialogs start hidden, so inactive objects are searched too; otherwise their buttons
        // would be missed.
        fx.Engine.FindAll(buttons, includeInactive: true);
        Assert.All(buttons, b => Assert.False(string.IsNullOrEmpty(b.Operation), $"'{b.Owner.Name}' is not bound"));
        // Sorted and without repeats, the two lists must be identical. That catches a button bound
        // to an unlisted operation as well as a listed operation with no button, so adding either
        // means updating the list.
        Assert.Equal(Operations.Order(), buttons.Select(b => b.Operation!).Distinct().Order());
        Assert.Equal(5, buttons.Count(b => b.Operation == "StarClick"));
    }

    public static TheoryData<int, int> Screens => new() { { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 }, { 1024, 768 }, { 800, 600 } };

    [Theory]
    [MemberData(nameof(Screens))]
    public void TheMatchScreen_KeepsToItsCornersAndEdges_OnEveryWindowShape(int width, int height)
    {
        using var fx = Level1(small: true);
        PlayUntilStarted(fx);
        fx.Engine.Screen.Width = width;
        fx.Engine.Screen.Height = height;
        string[] hud = ["PauseButton", "PlayerPanel", "Clock", "Ranking", "Joystick", "Radar"];
        // The boxes are computed straight from the new width and height, with no frame run after
        // the change.
        var boxes = hud.ToDictionary(n => n, n => Object(fx, n).Get<UiRect>()!.ComputeRect(fx.Engine.Screen));
        foreach (var (name, box) in boxes)
            Assert.True(box.Min.X >= 0 && box.Min.Y >= 0 && box.Max.X <= width && box.Max.Y <= height, $"{name} {box} leaves the {width}x{height} screen");
        // The ordinal comparison takes each pair once and skips a panel paired with itself: six
        // panels give 15 pairs.
        foreach (var a in hud)
            foreach (var b in hud)
                if (string.CompareOrdinal(a, b) < 0) Assert.False(Overlap(boxes[a], boxes[b]), $"{a} and {b} overlap at {width}x{height}");
        foreach (var dialog in new[] { "GameEndScreen", "RevivePanel", "PausedDialouge", "RateDialouge" })
        {
            // The dialogs are measured without being opened, since the box depends on the layout
            // and the screen size.
            var panel = Object(fx, dialog).FindChild("Panel")!.Get<UiRect>()!.ComputeRect(fx.Engine.Screen);
            Assert.True(panel.Min.X >= 0 && panel.Min.Y >= 0 && panel.Max.X <= width && panel.Max.Y <= height, $"{dialog} does not fit {width}x{height}");
        }
    }

    public static TheoryData<int, int, bool> ShapesWithAndWithoutBanner()
    {
        // Five window shapes, each with and without the banner, make ten cases. The square and the
        // tall shape are there because side-by-side panels have the least room in them.
        var data = new TheoryData<int, int, bool>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (800, 800), (600, 1000), (900, 600) })
        {
            data.Add(w, h, true);
            data.Add(w, h, false);
        }
        return data;
    }



    static void AssertOnScreen(GameFixture fx, string name, UiBox box)
    {
        var s = fx.Engine.Screen;
        // Half a pixel is allowed for rounding in scaled layouts, so a box ending at 1280.3 on a
        // 1280 wide screen still passes.
        const float slack = 0.5f;
        Assert.True(box.Min.X >= -slack && box.Min.Y >= -slack && box.Max.X <= s.Width + slack && box.Max.Y <= s.Height + slack,
            $"{name} {box} leaves the {s.Width}x{s.Height} screen");
    }

    /// <summary>
    /// Each box is held against the banners and then against the other boxes, each pair once. With
    /// a single entry there are no pairs, so callers pass one box when only the banner matters.
    /// </summary>
    static void AssertApart(string what, IReadOnlyDictionary<string, UiBox> boxes, IReadOnlyList<UiBox> banners)
    {
        foreach (var (a, boxA) in boxes)
        {
            foreach (var banner in banners) Assert.False(Overlap(boxA, banner), $"{a} is under the banner {what}");
            foreach (var (b, boxB) in boxes)
                if (string.CompareOrdinal(a, b) < 0) Assert.False(Overlap(boxA, boxB), $"{a} and {b} overlap {what}");
        }
    }

    [Theory]
    [MemberData(nameof(ShapesWithAndWithoutBanner))]
    public void NothingThatInforms_IsUnderTheBannerOrOnAnotherPanel_AtEveryWindowShape(int width, int height, bool banner)
    {
        // Network reachability is the switch for the banner: without a connection none is loaded,
        // and the check on the banner count below confirms that the case really has the state it
        // claims.
        using var fx = GameFixture.StartScene("Level1", city: GameFixture.SmallCity, reach: banner
            ? GulpCity.Platform.Services.NetworkReachability.ViaLocalAreaNetwork
            : GulpCity.Platform.Services.NetworkReachability.NotReachable);
        // As after the menu, which asks for the top banner before the match.
        GulpCity.Game.Services.MobileAdsBridge.instance!.RequestBanner();
        PlayUntilStarted(fx);
        // The window changes shape during the match; the layout follows.
        fx.Engine.Screen.Width = width;
        fx.Engine.Screen.Height = height;
        // Gives the kill line a text so that it takes part in the layout. The second that follows
        // lets the new window shape and the banner take effect.
        Match(fx).Ball1.Get<OpponentBall>()!.killText.Text = "You are killed by Lashawn";
        fx.Run(1);
        var banners = Banners(fx);
        Assert.Equal(banner, banners.Count > 0);
        string at = $"at {width}x{height}" + (banner ? " with the banner" : "");

        string[] hud = ["PauseButton", "PlayerPanel", "Clock", "Ranking", "Joystick", "KillFeed", "Radar"];
        var boxes = hud.Select(n => fx.Host.Find(n)).Where(o => o is not null && o.ActiveInHierarchy)
            .ToDictionary(o => o!.Name, o => Box(fx, o!));
        // The first six names must be present and active, because the filter above would otherwise
        // let a hidden panel escape the overlap check. The radar comes last in the list and may be
        // hidden, so it is checked only when it shows.
        Assert.Equal(6, boxes.Keys.Intersect(hud.Take(6)).Count());
        foreach (var (name, box) in boxes) AssertOnScreen(fx, name, box);
        AssertApart(at, boxes, banners);

        // The kill line is left out of the panels that the arrows must avoid.
        var panels = boxes.Where(b => b.Key != "KillFeed").Select(b => b.Value).ToList();
        foreach (var arrow in Enumerable.Range(1, 4).Select(k => Object(fx, "Arrow" + k)).Where(a => a.ActiveInHierarchy))
            Assert.All(panels, p => Assert.False(Overlap(Box(fx, arrow), p), $"{arrow.Name} {Box(fx, arrow)} lies on a panel {at}"));

        // Each dialog on its own: on screen, clear of the banner; the results' title too.
        foreach (var dialog in new[] { "GameEndScreen", "PausedDialouge", "RateDialouge" })
        {
            var box = Box(fx, Object(fx, dialog).FindChild("Panel")!);
            AssertOnScreen(fx, dialog, box);
            AssertApart(at, new Dictionary<string, UiBox> { [dialog] = box }, banners);
        }
        AssertApart(at, new Dictionary<string, UiBox> { ["Position"] = Box(fx, Object(fx, "GameEndScreen").FindChild("Panel")!.FindChild("Position")!) }, banners);

        // The revive offer leaves the kill line readable above it.
        Match(fx).ResetPlayerPosition();
        // Resetting the player's position opens the revive offer. The two frames let the offer and
        // the moved kill line settle before they are measured.
        fx.Frames(2);
        var revive = Box(fx, Object(fx, "RevivePanel").FindChild("Panel")!);
        var feed = Box(fx, Object(fx, "KillFeed"));
        AssertOnScreen(fx, "RevivePanel", revive);
        AssertOnScreen(fx, "KillFeed", feed);
        Assert.True(Object(fx, "KillFeed").ActiveInHierarchy);
        // Both boxes go into one call, so they are compared with each other as well as with the
        // banner.
        AssertApart(at + " with the revive offer", new Dictionary<string, UiBox> { ["RevivePanel"] = revive, ["KillFeed"] = feed }, banners);
    }


    [Theory]
    [InlineData("Clock")]
    [InlineData("Ranking")]
    [InlineData("PlayerPanel")]
    public void AnOpponentsNameTag_HidesWhileItWouldLieOverAPanel(string panel)
    {
        using var fx = Level1(small: true);
        PlayUntilStarted(fx);
        fx.Run(0.5);
        var opponent = Object(fx, "Ball3");
        var ai = opponent.Get<OpponentBall>()!;
        // The opponent must stay where the test puts it: zero speed stops its own steering, and
        // the kinematic body stops gravity and pushes.
        ai.speed = 0;
        ai.rb.IsKinematic = true;
        var content = Object(fx, "Tag3").FindChild("Content")!;
        var camera = fx.Engine.MainCamera!;
        var screen = fx.Engine.Screen;

        // Put the ball where its tag's foot stands on a screen point, by walking it across the view.
        void TagFootAt(Vector2 pixel)
        {
            // The tag's foot stands above the ball's centre by half the ball's height plus the
            // tag's clearance. The search below aims the foot, and this distance is taken off at
            // the end to place the ball.
            Vector3 lift = Vector3.UnitY * (opponent.Placement.LossyScale.Y * 0.5f + Object(fx, "Tag3").Get<NameTag>()!.clearance);
            var cam = camera.Owner.Placement;
            Vector3 right = Vector3.Transform(Vector3.UnitX, cam.Rotation), up = Vector3.Transform(Vector3.UnitY, cam.Rotation);
            Vector3 at = cam.Position + Vector3.Transform(Vector3.UnitZ, cam.Rotation) * 40;
            // A Z of zero or less means the point is behind the camera, so the other direction is
            // used. The test therefore does not depend on which way the camera's local Z axis
            // points.
            if (camera.WorldToScreenPoint(at, screen).Z <= 0) at = cam.Position - Vector3.Transform(Vector3.UnitZ, cam.Rotation) * 40;
            // Each round measures how many pixels the point misses by and shifts it sideways and
            // up by that much. It stops within one pixel, and 30 rounds bound the loop if it does
            // not settle.
            for (int i = 0; i < 30; i++)
            {
                Vector3 s = camera.WorldToScreenPoint(at, screen);
                Vector2 miss = pixel - new Vector2(s.X, s.Y);
                if (miss.Length() < 1) break;
                // Pixels per world unit across the view, 40 units off.
                float perUnit = screen.Height / (2 * 40 * MathF.Tan(camera.FieldOfView * MathF.PI / 360));
                // Half the view angle in radians is the degrees times pi / 360. With a 60 degree
                // view on 720 pixels, the scale is 720 / (80 * 0.577), about 15.6 pixels per unit,
                // so a miss of 156 pixels moves the point by 10 units.
                at += (right * miss.X + up * miss.Y) / perUnit;
            }
            opponent.Placement.Position = at - lift;
            // The tag follows the ball and decides whether to show during the frame update, so its
            // state is stale until frames have run.
            fx.Frames(2);
        }

        // First the opposite case: in the open view the tag must show. Without it, a tag that is
        // hidden for another reason would pass the check over the panel.
        TagFootAt(new Vector2(screen.Width / 2f, screen.Height * 0.4f));
        Assert.True(content.ActiveSelf, "the tag in the open view is hidden");

        var box = Box(fx, Object(fx, panel));
        // Y grows upwards, so this is 10 pixels above the panel's lower edge, and the tag rising
        // from its foot lies over the panel.
        TagFootAt(new Vector2(box.Center.X, box.Min.Y + 10));
        Assert.False(content.ActiveSelf, $"the tag shows over the {panel}");
        AssertNoErrors(fx);
    }


    [Fact]
    public void AClickPressedAndReleasedWithinOneFrame_StillPressesTheButton()
    {
        using var fx = Level1(small: true);
        PlayUntilStarted(fx);
        var pause = Box(fx, Object(fx, "PauseButton"));

        // Press and release arrive before the next frame, so code that looks only at whether the
        // pointer is down would see nothing. The button has to react to the recorded tap.
        fx.Engine.Input.TapPointer(pause.Center);
        fx.Frames(2);

        Assert.True(Object(fx, "PausedDialouge").ActiveSelf);
    }

    [Fact]
    public void ThreeStarsChosen_ShowTheFirstThreeFilledStars()
    {
        using var fx = Level1(small: true);
        PlayUntilStarted(fx);
        Object(fx, "RateDialouge").SetActive(true);
        fx.Frames(1);
        var stars = new List<Button>();
        fx.Engine.FindAll(stars);
        // All five stars share one operation, and the index below relies on the search returning
        // them from the first star to the fifth.
        stars.RemoveAll(b => b.Operation != "StarClick");

        stars[2].Click();
        fx.Frames(1);

        // Drawn means the picture is on and its object too.
        var fills = Enumerable.Range(1, 5).Select(n => Object(fx, "RateDialouge").FindChild("Panel")!.FindChild("Star" + n)!.FindChild("Fill")!.Get<Image>()!);
        Assert.Equal([true, true, true, false, false], fills.Select(f => f.Enabled && f.Owner.ActiveInHierarchy));
    }

    // ------------------------------------------------------------------ the screen flow

    [Theory]
    [InlineData("CloseWindow")]
    [InlineData("RateClicked")]
    public void TheRateWindow_WhenClosedAtTheEndOfAMatch_GivesWayToTheResults(string button)
    {
        // One time-out counted already, so this one shows the rate window instead of the results.
        using var fx = Level1(stored: s => s.SetInt(StoredKeys.RateCont, 1), small: true);
        PlayUntilStarted(fx);
        TimeOut(fx);
        var rate = Object(fx, "RateDialouge");
        var results = Object(fx, "GameEndScreen");
        Assert.True(rate.ActiveSelf);
        // The results stay back for as long as the rate window is open. A second of waiting shows
        // that they do not open on a delay behind it.
        fx.Run(1);
        Assert.False(results.ActiveSelf);

        // Rating is pressed only after a star has been chosen, as a player would do it. Closing
        // the window needs no choice.
        if (button == "RateClicked") fx.PressAndRun("StarClick");
        fx.PressAndRun(button);

        Assert.False(rate.ActiveSelf);
        Assert.True(results.ActiveSelf);
        AssertNoErrors(fx);
    }

    [Fact]
    public void DecliningTheRevive_OpensTheResultsAtOnce()
    {
        using var fx = Level1(small: true);
        PlayUntilStarted(fx);
        // This is the call that puts the player out of play and brings up the revive offer, so the
        // test needs no real collision.
        Match(fx).ResetPlayerPosition();
        var revive = Object(fx, "RevivePanel");
        var results = Object(fx, "GameEndScreen");
        Assert.True(revive.ActiveSelf);

        // The decline button shows with the 0, two seconds before the results would open by themselves.
        fx.Run(5.2);
        Assert.False(results.ActiveSelf);
        fx.PressAndRun("NoThanksClicked");

        Assert.True(results.ActiveSelf);
        Assert.False(revive.ActiveSelf);
    }

    [Fact]
    public void TheBot_WatchesTheReviveVideo_AndPlaysOn()
    {
        using var fx = Level1(autoplay: true);
        PlayUntilStarted(fx);
        fx.Run(3);
        // Kept for the comparison at the end: a revived player must not come back weaker than
        // before.
        float power = Ball.ballpower;
        Match(fx).ResetPlayerPosition();
        var revive = Object(fx, "RevivePanel");
        var body = Object(fx, "Player").Get<RigidBody>()!;
        Assert.True(revive.ActiveSelf);

        // The panel also closes when the offer is declined or runs out, so the checks that follow
        // tell a revival from those: no results, a body that moves again and a visible skin.
        Assert.True(fx.RunUntil(() => !revive.ActiveSelf, 8), "the revive offer never closed");
        Assert.False(Object(fx, "GameEndScreen").ActiveSelf);
        Assert.False(body.IsKinematic);
        Assert.True(Ball.SelectedBall!.ActiveSelf);
        Assert.True(Ball.ballpower >= power);
        AssertNoErrors(fx);
    }

    [Fact]
    public void TheExpertBot_KeepsClearOfAnOpponentItHasJustKilled_ForAWhile()
    {
        using var fx = Level1(autoplay: true);
        PlayUntilStarted(fx);
        fx.Run(1);
        var player = Object(fx, "Player");
        var bot = player.Get<GulpCity.Autoplay.AutoplayBot>()!;
        // The bot counts opponents from 0 while the scene names them from 1, so Ball2 is index 1
        // in the calls to KeepsClearOf.
        var ai = Object(fx, "Ball2").Get<OpponentBall>()!;
        // Makes the player clearly stronger than the opponent, so that contact kills the opponent
        // and strength alone gives the bot no reason to avoid it.
        Ball.ballpower = 5;
        Assert.False(bot.KeepsClearOf(1), "a weaker opponent is no danger");

        // Roll the weaker opponent into the player's ball: it dies and goes back to its spawn point.
        ai.Placement.Position = player.Position + new Vector3(1.1f, 0, 0);
        Assert.True(fx.RunUntil(() => ai.inActive, 1), "the opponent was not killed");
        // One frame lets the bot notice the kill before it is asked.
        fx.Frames(1);
        Assert.True(bot.KeepsClearOf(1));

        // Back in play, it is still left alone for a while; then it is just a weaker opponent again.
        fx.Run(3.5);
        Assert.False(ai.inActive);
        Assert.True(bot.KeepsClearOf(1));
        fx.Run(bot.leaveAloneFor);
        // The opponent must still be the weaker one. If it had outgrown the player, the bot would
        // avoid it for that reason and the last check would say nothing about the waiting time.
        Assert.True(ai.ballpower < Ball.ballpower);
        Assert.False(bot.KeepsClearOf(1));
        AssertNoErrors(fx);
    }

    [Fact]
    public void AWholeMatch_WithTheBot_RunsFromTheCountdownToTheResults_ThenPlaysAgain()
    {
        using var fx = Level1(autoplay: true);
        var camera = Object(fx, "Main Camera");
        PlayUntilStarted(fx);
        // Taken after the countdown, so the rise measured later comes from the ball's growth
        // during play.
        float startHeight = camera.Position.Y;
        var results = Object(fx, "GameEndScreen");

        // The ten extra seconds leave room between the clock running out and the results opening.
        Assert.True(fx.RunUntil(() => results.ActiveSelf, Level1Scene.MatchLength + 10), "the match never reached the results");
        AssertNoErrors(fx);
        Assert.True(Ball.ballpower >= 8, $"the bot only reached power {Ball.ballpower}");
        Assert.True(camera.Position.Y > startHeight + 10, "the view did not widen as the ball grew");
        Assert.Contains(fx.Host.Analytics, e => e.Name == "level_finish");

        // A few seconds on the results, then the bot plays again: a fresh countdown in a fresh scene.
        var first = Match(fx);
        // The restarted scene has a controller with the same name, so only a different instance
        // proves a reload. The null check covers moments when no controller is found.
        Assert.True(fx.RunUntil(() => fx.Host.Find("GameController")?.Get<GamePlayScript>() is { } m && m != first, 10), "the bot did not play again");
        Assert.False(GamePlayScript.isGameStart);
        AssertNoErrors(fx);
    }
}
