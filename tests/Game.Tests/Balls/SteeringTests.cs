/*
 * Checks how joystick and keyboard input become the velocity and heading of the player's ball.
 * Each joystick test builds a Rig with a player and usually a main camera, sets the stick on the
 * fixture's host, runs some frames and reads the body's velocity or the yaw. Movement follows the
 * world axes while turning follows the camera, so the two can point different ways. The last test
 * drives the simpler PlayerScript without the rig.
 */
using System.Numerics;
using GulpCity.Game.Balls;
using GulpCity.Game.Match;
using GulpCity.Game.Tests.Support;
using GulpCity.Platform.Core;
using GulpCity.Platform.Diagnostics;
using GulpCity.Platform.Input;
using GulpCity.Platform.Physics;
using GulpCity.Platform.Rendering;

namespace GulpCity.Game.Tests.Balls;

public class SteeringTests
{
    /// <summary>The player's ball with its joystick steering, and a main camera turned by <paramref name="cameraYaw"/>.</summary>
    sealed class Rig : IDisposable
    {
        public GameFixture Game = null!;
        public SceneObject Player = null!;
        public RigidBody Body = null!;
        public ThirdPersonUserControl Control = null!;

        /// <summary>
        /// A null yaw leaves the camera out altogether, which is how the fallback to world axes is
        /// reached.
        /// </summary>
        public static Rig Build(float? cameraYaw = 0)
        {
            var r = new Rig();
            r.Game = GameFixture.StartCustom(e =>
            {
                Scenery.ResetMatchState();
                if (cameraYaw is { } yaw)
                {
                    var cam = e.CreateObject("Main Camera");
                    cam.AddComponent<Camera>().IsMain = true;
                    cam.Placement.Position = new Vector3(0, 8, -10);
                    cam.Placement.Rotation = MathUtil.Euler(30, yaw, 0);
                }
                r.Player = e.CreateObject("Player");
                r.Body = r.Player.AddComponent<RigidBody>();
                // Without gravity the vertical velocity stays 0, so whole vectors can be compared
                // exactly.
                r.Body.UseGravity = false;
                r.Player.AddComponent<SphereCollider>();
                r.Control = r.Player.AddComponent<ThirdPersonUserControl>();
                r.Player.AddComponent<ThirdPersonCharacter>();
            });
            return r;
        }

        public void Stick(float h, float v) => Game.Host.SetJoystick(h, v);
        public float Yaw => Player.Placement.EulerAngles.Y;
        /// <summary>
        /// The stick is centred first, while the host can still be reached through the game.
        /// </summary>
        public void Dispose() { Game.Host.SetJoystick(0, 0); Game.Dispose(); }
    }

    [Fact]
    public void JoystickAtRest_StopsTheBallAtOnce()
    {
        using var rig = Rig.Build();
        rig.Stick(1, 1);
        // Gets the ball moving first; otherwise a velocity of 0 would prove nothing about
        // stopping.
        rig.Game.Run(0.5);
        rig.Stick(0, 0);
        rig.Game.Frames(2);

        Assert.Equal(0, rig.Body.Velocity.X);
        Assert.Equal(0, rig.Body.Velocity.Z);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(217f)]
    public void FullRight_MovesAlongWorldX_WhateverTheCamera(float cameraYaw)
    {
        using var rig = Rig.Build(cameraYaw);
        rig.Stick(1, 0);
        rig.Game.Frames(3);

        // Full deflection gives 12 units per second along x. The same result for 0, 90 and 217
        // degrees shows that the camera has no say in the velocity.
        Assert.Equal(new Vector3(12, 0, 0), rig.Body.Velocity);
    }

    [Fact]
    public void Ball_TurnsToFaceTheCameraRelativeDirection_AndNeverByPhysics()
    {
        using var rig = Rig.Build(cameraYaw: 90);
        // Nothing in the rig freezes rotation, so the later true comes from the steering
        // components once they run.
        Assert.False(rig.Body.FreezeRotation);
        rig.Stick(0, 1);
        rig.Game.Run(3);

        Assert.True(rig.Body.FreezeRotation);
        // Forward on the stick is the camera's forward for turning: the camera looks along +x.
        Assert.Equal(90, rig.Yaw, 0);
        // The ball faces +x yet travels along +z, because the velocity takes the stick's forward
        // as world z.
        Assert.Equal(new Vector3(0, 0, 12), rig.Body.Velocity);
    }

    [Fact]
    public void WithoutInput_TheBallDoesNotTurn()
    {
        using var rig = Rig.Build();
        // An odd starting angle, so that a turn to any default heading would be noticed.
        rig.Player.Placement.Rotation = MathUtil.Euler(0, 33, 0);
        rig.Game.Run(1);
        Assert.Equal(33, rig.Yaw, 3);
    }

    [Fact]
    public void WithoutMainCamera_WarnsAndTurnsAlongWorldAxes()
    {
        using var rig = Rig.Build(cameraYaw: null);
        rig.Stick(1, 0);
        rig.Game.Run(3);

        Assert.Null(rig.Control.m_Cam);
        Assert.Contains(rig.Game.Engine.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("main camera"));
        // Stick right without a camera means world +x, which is a yaw of 90 degrees.
        Assert.Equal(90, rig.Yaw, 0);
    }

    [Fact]
    public void AfterTheMatch_SteeringLeavesTheVelocityAlone()
    {
        using var rig = Rig.Build();
        // Lets the components run once while the match is still on, so what is tested is steering
        // that stops, not steering that never began.
        rig.Game.Frames(1);
        GamePlayScript.isGameComplete = true;
        rig.Stick(1, 1);
        // With the stick fully deflected, live steering would overwrite this; it must survive both
        // frames.
        rig.Body.Velocity = new Vector3(-2, 0, 1);
        rig.Game.Frames(2);

        Assert.Equal(new Vector3(-2, 0, 1), rig.Body.Velocity);
    }

    [Fact]
    public void PlayerScript_SetsVelocityFromTheAxesScaledByTheStep()
    {
        using var game = GameFixture.StartCustom(e =>
        {
            var o = e.CreateObject("Simple");
            o.AddComponent<RigidBody>().UseGravity = false;
            o.AddComponent<PlayerScript>().speed = 500;
        });
        game.Engine.Input.SetKey(Key.D, true);
        game.Frames(2);

        var body = game.Engine.Find("Simple")!.Get<RigidBody>()!;
        // 500 times a full axis of 1 times a step of 0.02 seconds gives 10.
        Assert.Equal(10f, body.Velocity.X, 4);
        Assert.Equal(0f, body.Velocity.Z);
    }
}
