/*
 * Checks the arrow on the screen's rim that points towards an opponent out of view. The first
 * tests call the static Place and RemapValueRange with plain numbers, which covers the geometry
 * without a scene. The others build a scene with Rig, put the opponent somewhere, run one frame
 * and read the arrow's visibility, place and rotation. Both halves expect a rim 100 pixels inside
 * the window, and an opponent behind the camera has its projection mirrored through the centre.
 */
using System.Numerics;
using GulpCity.Game.Presentation;
using GulpCity.Game.Tests.Support;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Rendering;

namespace GulpCity.Game.Tests.Presentation;

public class IndicatorTests
{
    // 1280 × 720, margin 100: centre (640, 360), rim x 100…1180, y 100…620. The arrow is placed even when hidden.
    [Theory]
    // projected x, y, in front, arrow x, y, angle, shown
    [InlineData(700f, 400f, true, 1030f, 620f, -32.5f, false)]
    [InlineData(1200f, 400f, true, 1180f, 398.5714f, -83.3242f, true)]
    [InlineData(1000f, 600f, false, 250f, 100f, 147.5f, true)]
    [InlineData(640f, 900f, true, 640f, 620f, 0f, true)]
    [InlineData(1720f, -160f, true, 1180f, 100f, -135f, true)]
    [InlineData(-440f, -160f, true, 100f, 100f, 135f, true)]
    [InlineData(1250f, 360f, true, 1180f, 360f, -90f, true)]
    [InlineData(-300f, 360f, true, 100f, 360f, 90f, true)]
    [InlineData(640f, 360f, false, 640f, 620f, 0f, true)]
    [InlineData(640f, 360f, true, 640f, 100f, 180f, false)]
    public void Arrow_MeetsTheRimOnTheLineFromTheCentre(float sx, float sy, bool inFront, float x, float y, float angle, bool shown)
    {
        // For (1200, 400) the offset from the centre is (560, 40). The right rim is 540 away and
        // is met first, so y = 360 + 40 × 540 / 560 = 398.57. The angle is linear along that side,
        // from -135 at y 100 to -45 at y 620, which gives -83.32, not the true direction of the
        // line. Behind the camera the offset is negated first: (360, 240) becomes (-360, -240) and
        // meets the lower rim at x 250. A point exactly at the centre has no direction, so fixed
        // places are expected there.
        var a = Indicator.Place(new Vector2(sx, sy), inFront, 1280, 720, 100);

        Assert.Equal(shown, a.Shown);
        Assert.Equal(x, a.Position.X, 3);
        Assert.Equal(y, a.Position.Y, 3);
        Assert.Equal(angle, a.Angle, 3);
    }

    [Fact]
    public void OddScreenWidth_HalvesInWholePixels()
    {
        // Half of 1081 is 540 in whole pixels and 540.5 otherwise. A point at x 540 lies straight
        // above the centre only in the first case, so any fraction would show up in the arrow's x.
        var a = Indicator.Place(new Vector2(540, 5000), true, 1081, 720, 100);
        Assert.Equal(new Vector2(540, 620), a.Position);
    }

    /// <summary>
    /// 15 in a range of 0 to 10 gives 150, beyond the target range. The third row runs downwards,
    /// as the angles along a side may. In the last row the source range has no width, and the
    /// result is the start of the target range instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 0f, 100f, 50f)]
    [InlineData(15f, 0f, 10f, 0f, 100f, 150f)]
    [InlineData(100f, 100f, 620f, 135f, 45f, 135f)]
    [InlineData(3f, 100f, 100f, 45f, -45f, 45f)]
    public void Remap_IsLinearWithoutClamping(float v, float fromMin, float fromMax, float toMin, float toMax, float expected) =>
        Assert.Equal(expected, Indicator.RemapValueRange(v, fromMin, fromMax, toMin, toMax), 4);

    /// <summary>
    /// Builds the least that an indicator needs: a main camera, a canvas with an arrow image, and
    /// an opponent carrying the script. The arrow is assigned in the start callback, before any
    /// frame can use it. The camera keeps its default place, from which positive Z is in front.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public GameFixture Game = null!;
        public SceneObject Opponent = null!, Arrow = null!;
        public Indicator Indicator = null!;

        public static Rig Build()
        {
            var r = new Rig();
            r.Game = GameFixture.StartCustom(e =>
            {
                var cam = e.CreateObject("Main Camera");
                cam.AddComponent<Camera>().IsMain = true;
                var canvas = e.CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                r.Arrow = e.CreateObject("Arrow", canvas);
                r.Arrow.AddComponent<UiRect>();
                r.Arrow.AddComponent<Image>();
                r.Opponent = e.CreateObject("Opponent");
                r.Indicator = r.Opponent.AddComponent<Indicator>();
                r.Indicator.arrow = r.Arrow.Get<UiRect>()!;
            });
            return r;
        }

        /// <summary>
        /// The centre is computed from the layout for the current screen size, so after a resize it
        /// gives pixels of the new window and can be compared with its rim.
        /// </summary>
        public Vector2 ArrowAt => Arrow.Get<UiRect>()!.ComputeRect(Game.Engine.Screen).Center;

        /// <summary>
        /// The frame is part of the step: the arrow is updated only when the indicator runs, so
        /// reading it straight after a move would give the old place.
        /// </summary>
        public void PutOpponent(Vector3 at)
        {
            Opponent.Placement.Position = at;
            Game.Frames(1);
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void Opponent_WellInsideTheView_HidesTheArrow()
    {
        using var rig = Rig.Build();
        rig.PutOpponent(new Vector3(1, 1, 20));

        Assert.False(rig.Arrow.ActiveSelf);
        Assert.Equal(1280, rig.Indicator.resX);
        Assert.Equal(720, rig.Indicator.resY);
    }

    [Fact]
    public void Opponent_OffToTheRight_ShowsTheArrowOnTheRightEdgePointingOut()
    {
        using var rig = Rig.Build();
        // At the camera's height and far to the right, so the arrow belongs halfway up the right
        // side: 1280 - 100 = 1180 and 720 / 2 = 360.
        rig.PutOpponent(new Vector3(60, 0, 20));

        Assert.True(rig.Arrow.ActiveSelf);
        Assert.Equal(1180, rig.ArrowAt.X, 2);
        Assert.Equal(360, rig.ArrowAt.Y, 2);
        Assert.Equal(-90, rig.Indicator.angle, 3);
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared with 1.
        Assert.Equal(1, MathF.Abs(Quaternion.Dot(MathUtil.Euler(0, 0, -90), rig.Arrow.Placement.LocalRotation)), 5);
    }

    [Theory]
    [InlineData(800, 800)]
    [InlineData(1920, 1080)]
    public void Arrows_AfterTheWindowIsResized_SitOnTheNewRim(int width, int height)
    {
        using var rig = Rig.Build();
        // One frame runs at the old size first, so the indicator has already worked with 1280 ×
        // 720 and must take up the new size afterwards, not just at its start.
        rig.PutOpponent(new Vector3(60, 0, 20));
        rig.Game.Engine.Screen.Width = width;
        rig.Game.Engine.Screen.Height = height;
        rig.PutOpponent(new Vector3(60, 0, 20));

        Assert.Equal(width, rig.Indicator.resX);
        Assert.Equal(height, rig.Indicator.resY);
        Assert.Equal(width - 100, rig.ArrowAt.X, 2);
        Assert.Equal(height / 2, rig.ArrowAt.Y, 2);
    }

    [Fact]
    public void Opponent_BehindTheCamera_AlwaysShowsTheArrow_MirroredToTheOtherSide()
    {
        using var rig = Rig.Build();
        // Starts in front with the arrow hidden, so the arrow seen later must have been switched
        // on by the move behind the camera.
        rig.PutOpponent(new Vector3(2, 1, 20));
        Assert.False(rig.Arrow.ActiveSelf);

        // Behind and down-left, so its projection mirrors into the upper right.
        var opponent = new Vector3(-4, -2, -20);
        var projected = rig.Game.Engine.MainCamera!.WorldToScreenPoint(opponent, rig.Game.Engine.Screen);
        // Guards the setup: the raw projection lies in the upper right, so an arrow in the lower
        // left can only come from mirroring it.
        Assert.True(projected.X > 640 && projected.Y > 360);
        rig.PutOpponent(opponent);

        Assert.True(rig.Arrow.ActiveSelf);
        Assert.True(rig.ArrowAt.X < 640 && rig.ArrowAt.Y < 360, $"arrow at {rig.ArrowAt}");
    }
}
