/*
 * Checks three camera scripts by running them in a small custom scene and measuring where the
 * camera ends up. Rig.Build creates the target, its Mover and the camera, and hands the camera
 * script to the test for wiring before the first frame. Tests then move the target or feed keys,
 * pointer and wheel input, run frames and compare positions and angles. The cameras smooth their
 * motion, so many tests run for several seconds before checking a settled value, while others look
 * at a single frame to pin down the lag. Vehicle and Drag add the setup and the pointer gesture
 * that the vehicle camera tests share.
 */
using System.Numerics;
using GulpCity.Game.Presentation;
using GulpCity.Game.Tests.Support;
using GulpCity.Platform.Core;
using GulpCity.Platform.Input;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Rendering;
using Mode = GulpCity.Game.Presentation.MyVehicleCameraController.Mode;

namespace GulpCity.Game.Tests.Presentation;

/// <summary>Moves and turns its object every frame, before the cameras run.</summary>
public sealed class Mover : Behaviour
{
    /// <summary>
    /// Units per second along the world axes, independent of the way the object faces, so a target
    /// can travel sideways while its own yaw stays 0.
    /// </summary>
    public Vector3 Velocity;
    /// <summary>
    /// Degrees per second around the vertical axis.
    /// </summary>
    public float YawRate;

    protected override void OnFrame()
    {
        Placement.Position += Velocity * Clock.DeltaTime;
        Placement.Rotate(new Vector3(0, YawRate * Clock.DeltaTime, 0));
    }
}

public class CameraTests
{
    /// <summary>
    /// Holds the scene of one test. The fields are filled inside the start callback of the game, so
    /// they can be used once Build has returned, and disposing the rig disposes the game.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public GameFixture Game = null!;
        public SceneObject Target = null!, Cam = null!;
        public Mover Mover = null!;

        /// <summary>
        /// The Mover is added before the camera script, and wire runs last, when the target and the
        /// camera already have their starting places. A script that measures its offset on start
        /// therefore sees the intended distance.
        /// </summary>
        public static Rig Build<T>(Vector3 targetAt, float targetYaw, Vector3 cameraAt, Action<T, Rig> wire) where T : Behaviour, new()
        {
            var r = new Rig();
            r.Game = GameFixture.StartCustom(e =>
            {
                r.Target = e.CreateObject("Target");
                r.Target.Placement.Position = targetAt;
                r.Target.Placement.Rotation = MathUtil.Euler(0, targetYaw, 0);
                r.Mover = r.Target.AddComponent<Mover>();
                r.Cam = e.CreateObject("Main Camera");
                r.Cam.AddComponent<Camera>().IsMain = true;
                r.Cam.Placement.Position = cameraAt;
                wire(r.Cam.AddComponent<T>(), r);
            });
            return r;
        }

        public Placement CamAt => Cam.Placement;
        public float CamYaw => CamAt.EulerAngles.Y;
        public float CamPitch => Signed(CamAt.EulerAngles.X);
        public InputState Keys => Game.Engine.Input;
        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Maps 0…360 to a range around zero, so that 340 reads as -20 and can be compared with a
    /// negative limit. Exactly 180 stays 180.
    /// </summary>
    static float Signed(float degrees) => degrees > 180 ? degrees - 360 : degrees;

    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void OffsetFollow_KeepsTheStartingOffsetExactly_AndNeverTurns()
    {
        // The tilt is set on the camera after building and must survive 90 frames of a target
        // turning at 90 degrees per second.
        Quaternion tilt = MathUtil.Euler(25, 10, 0);
        using var rig = Rig.Build<CameraController>(new Vector3(1, 0, 2), 0, new Vector3(4, 7, -7), (c, r) => c.player = r.Target);
        rig.CamAt.Rotation = tilt;
        Vector3 offset = new Vector3(4, 7, -7) - new Vector3(1, 0, 2);
        rig.Mover.Velocity = new Vector3(3, 0.5f, -2);
        rig.Mover.YawRate = 90;

        for (int i = 0; i < 90; i++)
        {
            rig.Game.Frames(1);
            // Compared without tolerance on every frame, so neither lag nor slowly growing
            // rounding error is accepted.
            Assert.Equal(rig.Target.Placement.Position + offset, rig.CamAt.Position);
        }
        // Throws the camera to the origin. It returns in one frame only if the position is
        // computed from the target and a remembered offset, not by adding the target's movement to
        // the camera's last position.
        rig.CamAt.Position = Vector3.Zero;
        rig.Game.Frames(1);
        Assert.Equal(rig.Target.Placement.Position + offset, rig.CamAt.Position);
        Assert.Equal(tilt, rig.CamAt.Rotation);
    }

    [Fact]
    public void SimpleChase_SettlesTenBehindAndFiveAbove_LookingAtTheTarget_ThenSwingsBackWithALag()
    {
        var at = new Vector3(5, 1, 3);
        using var rig = Rig.Build<SmoothFollow>(at, 30, new Vector3(0, 20, 0), (c, r) => c.target = r.Target.Placement);
        rig.Game.Run(10);

        // The direction the target faces at yaw 30. Going ten units against it and five up gives
        // the place where the chase must settle.
        Vector3 heading = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, 30, 0));
        AssertNear(at - heading * 10 + new Vector3(0, 5, 0), rig.CamAt.Position);
        AssertNear(Vector3.Normalize(at - rig.CamAt.Position), rig.CamAt.Forward);

        rig.Target.Placement.Rotation = MathUtil.Euler(0, 120, 0);
        rig.Game.Frames(1);
        // The first frame closes 3/60 of the 90 degree gap: 30 + 4.5 = 34.5. A camera that snapped
        // would already be at 120.
        Assert.Equal(30 + 90 * 3f / 60f, rig.CamYaw, 1);
        rig.Game.Run(0.3);
        // At the same share per frame, 19 frames leave 90 × 0.95^19, about 34 degrees, so the yaw
        // is near 86. The wide range only asks for a camera that is still under way.
        Assert.InRange(rig.CamYaw, 40, 110);
        rig.Game.Run(6);
        Assert.Equal(120, rig.CamYaw, 1);
    }

    /// <summary>
    /// By default the camera starts ten units behind and five above the target, which is where the
    /// chase settles, so little start-up motion disturbs a test. The camera's place does not follow
    /// targetAt. The more callback runs last and can override the mode or target.
    /// </summary>
    static Rig Vehicle(Mode mode = Mode.SmoothFollow, Vector3? targetAt = null, float targetYaw = 0, Action<MyVehicleCameraController>? more = null) =>
        Rig.Build<MyVehicleCameraController>(targetAt ?? new Vector3(30, 0, -20), targetYaw, new Vector3(30, 5, -30), (c, r) =>
        {
            c.mode = mode;
            c.target = r.Target.Placement;
            more?.Invoke(c);
        });

    [Fact]
    public void ModeKey_CyclesThroughTheThreeModes_BackToTheStart()
    {
        using var rig = Vehicle();
        var cam = rig.Cam.Get<MyVehicleCameraController>()!;
        var seen = new List<Mode>();
        for (int i = 0; i < 3; i++)
        {
            // A tap is given before each frame, and the extra frame after recording the mode runs
            // without one, so a single tap must not advance the mode twice unnoticed.
            rig.Keys.TapKey(Key.C);
            rig.Game.Frames(1);
            seen.Add(cam.mode);
            rig.Game.Frames(1);
        }

        Assert.Equal([Mode.MouseOrbit, Mode.Fixed, Mode.SmoothFollow], seen);
        // A value outside the enum still leads to a defined mode.
        Assert.Equal(Mode.Fixed, MyVehicleCameraController.NextMode((Mode)7));
    }

    [Theory]
    [InlineData(Mode.SmoothFollow, Mode.Fixed)]
    [InlineData(Mode.Fixed, Mode.SmoothFollow)]
    [InlineData(Mode.MouseOrbit, Mode.Fixed)]
    public void ViewButton_TogglesFixedAndChase_AndLeavesTheOrbitForFixed(Mode from, Mode to)
    {
        using var rig = Vehicle(from);
        var cam = rig.Cam.Get<MyVehicleCameraController>()!;

        cam.ChangeCameraView();

        Assert.Equal(to, cam.mode);
    }

    [Fact]
    public void Fixed_CopiesTheViewpoint_OrTheTargetWithoutOne()
    {
        using var rig = Vehicle(Mode.Fixed, targetYaw: 40);
        var cam = rig.Cam.Get<MyVehicleCameraController>()!;
        // No viewpoint has been set yet, so the camera takes the target's own position and
        // rotation. Setting one later takes effect on the next frame, without a change of mode.
        rig.Game.Frames(1);
        Assert.Equal(rig.Target.Placement.Position, rig.CamAt.Position);
        Assert.Equal(rig.Target.Placement.Rotation, rig.CamAt.Rotation);

        var spot = rig.Game.Engine.CreateObject("Viewpoint");
        spot.Placement.SetPositionAndRotation(new Vector3(0, 40, 0), MathUtil.Euler(90, 0, 0));
        cam.targetFixedPosition = spot.Placement;
        rig.Game.Frames(1);
        Assert.Equal(spot.Placement.Position, rig.CamAt.Position);
        Assert.Equal(spot.Placement.Rotation, rig.CamAt.Rotation);
    }

    /// <summary>
    /// Travel along +X is a heading of 90 degrees while the target itself keeps facing 0. The
    /// camera's yaw therefore tells which of the two it follows: the facing at 0.5 and 0.9, the
    /// travel at 5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(0.9f, 0f)]
    [InlineData(5f, 90f)]
    public void Chase_TurnsWithTheDirectionOfTravel_OnlyAboveOneUnitPerSecond(float speed, float settledYaw)
    {
        using var rig = Vehicle();
        rig.Mover.Velocity = new Vector3(speed, 0, 0);
        rig.Game.Run(8);

        Assert.Equal(settledYaw, Signed(rig.CamYaw), 0);
        Vector3 t = rig.Target.Placement.Position;
        Assert.Equal(t.Y + 5, rig.CamAt.Position.Y, 2);
        // Measured on the ground plane only, since the height of five is checked separately and
        // would lengthen the full distance.
        Assert.Equal(10, Vector2.Distance(new Vector2(t.X, t.Z), new Vector2(rig.CamAt.Position.X, rig.CamAt.Position.Z)), 1);
    }

    [Fact]
    public void Chase_WhilePaused_HoldsStill_AndStaysANumber()
    {
        using var rig = Vehicle();
        rig.Mover.Velocity = new Vector3(0, 0, 4);
        rig.Game.Run(2);
        Vector3 before = rig.CamAt.Position;

        rig.Game.Engine.Clock.TimeScale = 0;
        // Moves the target by hand while no game time passes. A speed worked out as distance over
        // elapsed time would divide by zero here and could spread infinity or NaN into the
        // position.
        rig.Target.Placement.Position += new Vector3(3, 0, 0);
        rig.Game.Run(0.5);
        Assert.Equal(before.Y, rig.CamAt.Position.Y);
        Assert.True(float.IsFinite(rig.CamAt.Position.X) && float.IsFinite(rig.CamYaw));

        // Checked again after resuming, because a NaN kept in a smoothed value would stay there
        // once time runs again.
        rig.Game.Engine.Clock.TimeScale = 1;
        rig.Game.Run(0.5);
        Assert.True(float.IsFinite(rig.CamAt.Position.X) && float.IsFinite(rig.CamYaw));
    }

    /// <summary>Holds the pointer down and drags it by <paramref name="step"/> pixels every frame.</summary>
    static void Drag(Rig rig, Vector2 step, int frames)
    {
        // The first frame only presses the pointer, so every later step is a movement of a pointer
        // already held. Long drags run far past the screen edge, as with 80 steps of 40 pixels,
        // and the final frame releases it.
        var at = new Vector2(640, 360);
        rig.Keys.SetPointer(at, true);
        rig.Game.Frames(1);
        for (int i = 0; i < frames; i++)
        {
            at += step;
            rig.Keys.SetPointer(at, true);
            rig.Game.Frames(1);
        }
        rig.Keys.SetPointer(at, false);
        rig.Game.Frames(1);
    }

    [Fact]
    public void Orbit_PitchStaysWithinItsLimits_WhateverTheDrag()
    {
        using var rig = Vehicle(Mode.MouseOrbit);
        // Moving the pointer by 30 × -40 = -1200 pixels raises the pitch to its upper limit. The
        // seconds after each drag let the smoothed view come to rest.
        Drag(rig, new Vector2(0, -40), 30);
        rig.Game.Run(4);
        Assert.Equal(80, rig.CamPitch, 1);

        // The pitch drag kept accumulating past the limit: a small drag back does not move the view yet.
        Drag(rig, new Vector2(0, 40), 4);
        rig.Game.Run(4);
        Assert.Equal(80, rig.CamPitch, 1);

        // 80 × 40 = 3200 pixels use up the excess and carry the view right through to the lower
        // limit.
        Drag(rig, new Vector2(0, 40), 80);
        rig.Game.Run(4);
        Assert.Equal(-20, rig.CamPitch, 1);
    }

    /// <summary>
    /// Positive notches bring the camera closer. The first two rows overshoot in each direction and
    /// stop at 5 and 50; three notches settle at 7, inside the limits.
    /// </summary>
    [Theory]
    [InlineData(1000f, 5f)]
    [InlineData(-1000f, 50f)]
    [InlineData(3f, 7f)]
    public void Orbit_DistanceFollowsTheWheel_WithinItsLimits(float notches, float settled)
    {
        using var rig = Vehicle(Mode.MouseOrbit);
        var cam = rig.Cam.Get<MyVehicleCameraController>()!;
        rig.Keys.AddWheel(notches);
        rig.Game.Run(5);

        Assert.Equal(settled, cam.orbitSettings.distance, 3);
        // The setting and the real distance are both checked, since the camera has to arrive at
        // the distance it was given.
        Assert.Equal(settled, Vector3.Distance(rig.Target.Placement.Position, rig.CamAt.Position), 2);
    }

    [Fact]
    public void Orbit_AFingerOnTheInterfaceDoesNotTurnTheView()
    {
        // The same drag without an interface has to turn the view first; otherwise a drag that
        // does nothing would let the second half pass.
        using var free = Vehicle(Mode.MouseOrbit);
        Drag(free, new Vector2(30, 0), 10);
        free.Game.Run(3);
        Assert.NotEqual(0, Signed(free.CamYaw), 0);

        using var covered = Vehicle(Mode.MouseOrbit);
        var canvas = covered.Game.Engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = covered.Game.Engine.CreateObject("Panel", canvas);
        var rect = panel.AddComponent<UiRect>();
        // Anchors from corner to corner with no extra size stretch the image over the whole
        // canvas, so the pointer is over the interface from the start.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        panel.AddComponent<Image>();
        Drag(covered, new Vector2(30, 0), 10);
        covered.Game.Run(3);
        Assert.Equal(0, Signed(covered.CamYaw), 1);
    }

    /// <summary>
    /// The first row meets all conditions, and each row after it breaks exactly one, so a failure
    /// names the condition at fault.
    /// </summary>
    [Theory]
    [InlineData(1, false, TouchPhase.Moved, true)]
    [InlineData(2, false, TouchPhase.Moved, false)]
    [InlineData(1, true, TouchPhase.Moved, false)]
    [InlineData(1, false, TouchPhase.Stationary, false)]
    [InlineData(1, false, TouchPhase.Began, false)]
    public void Orbit_OnlyALoneMovingFingerOffTheInterfaceTurnsIt(int touches, bool overInterface, TouchPhase phase, bool turns) =>
        Assert.Equal(turns, MyVehicleCameraController.TurnsOrbit(touches, overInterface, phase));
}
