/*
 * Builds a playable physics test scene and holds the behaviour that drives its ball. Build creates
 * the ground, sixteen loose boxes, the ball, camera, light and interface, then hands the contact
 * label and the pause button to the SandboxBall it put on the ball. From there the joystick's
 * values become the ball's velocity on each physics step, and contacts the ball begins come back
 * as a count on the label.
 */
using System.Numerics;
using GulpCity.Game.Art;
using GulpCity.Platform.Audio;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Physics;
using GulpCity.Platform.Rendering;

namespace GulpCity.Game.Scenes;

// inside the namespace, so Wire(...) means the button helper and not the GulpCity.Wire namespace
using static GulpCity.Game.Scenes.UiKit;

/// <summary>A small test ground for the engine: a ball on a lawn inside a ring of boxes.</summary>
public static class SandboxScene
{
    public static void Build(Engine engine)
    {

        // Ground
        var ground = engine.CreateObject("Ground");
        ground.Placement.LocalScale = new Vector3(60, 1, 60);
        // The ground is 1 thick, so a centre at -0.5 puts its top at y = 0, the level the boxes
        // and the ball are placed on.
        ground.Placement.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>();
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Color = Rgba.Hex(0x7CC46A);

        // A ring of boxes
        for (int i = 0; i < 16; i++)
        {
            // Sixteen steps of 22.5 degrees close the circle; i = 4 gives a quarter turn, so that
            // box stands at (0, 0.75, 12).
            float a = i * MathF.PI * 2 / 16;
            var box = engine.CreateObject($"Box {i}");
            box.Placement.Position = new Vector3(MathF.Cos(a) * 12, 0.75f, MathF.Sin(a) * 12);
            box.Placement.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
            box.AddComponent<BoxCollider>();
            var body = box.AddComponent<RigidBody>();
            body.Mass = 0.5f;
            box.AddComponent<MeshRenderer>().Color = i % 2 == 0 ? Rgba.Hex(0xFF8C42) : Rgba.Hex(0x4FA3E0);
        }

        // The ball
        var ball = engine.CreateObject("Ball");
        ball.Placement.Position = new Vector3(0, 0.6f, 0);
        ball.Placement.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
        var rb = ball.AddComponent<RigidBody>();
        rb.FreezeRotation = true;
        rb.Continuous = true;
        ball.AddComponent<SphereCollider>();
        var br = ball.AddComponent<MeshRenderer>();
        br.Mesh = PrimitiveMesh.Sphere;
        br.Color = Rgba.Hex(0xE84A5F);
        var steer = ball.AddComponent<SandboxBall>();

        // Camera and light
        var cam = engine.CreateObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = 55;
        cam.Placement.Position = new Vector3(0, 16, -18);
        cam.Placement.LookAt(Vector3.Zero);
        engine.CreateObject("Sun").AddComponent<DirectionalLight>();

        // Interface: the contact count, a pause button and the joystick
        var canvas = AddCanvas(engine, "Canvas");
        // The label starts as null in SandboxBall, so it has to be assigned before the first
        // counted contact writes to it.
        steer.contactsText = AddLabel(canvas, "Contacts", "Contacts: 0", 56, TopLeft, new Vector2(40, -40), new Vector2(700, 90), align: TextAlign.Left, outline: true);
        Wire(AddIconButton(canvas, "Pause", IconName.Pause, TopRight, new Vector2(-40, -40), 120, Palette.Accent), steer, nameof(SandboxBall.TogglePause));
        var stick = AddRect(canvas, "Joystick", BottomLeft, new Vector2(80, 80), new Vector2(340, 340));
        stick.AddComponent<Image>().Sprite = new Sprite("ring", SpriteShape.Ring, new Rgba(1, 1, 1, 0.5f));
        stick.AddComponent<Joystick>();
    }
}

/// <summary>Steers the sandbox ball from the joystick and counts the contacts it begins.</summary>
public class SandboxBall : Behaviour
{
    public Label contactsText = null!;
    public int contacts;
    RigidBody body = null!;

    protected override void OnStart() => body = Get<RigidBody>()!;

    /// <summary>
    /// Replaces X and Z outright, so a centred stick stops the ball at once and pushes from
    /// collisions don't last; Y is carried over so that falling still works. A stick value of 0.5
    /// gives a speed of 5.
    /// </summary>
    protected override void OnPhysicsStep()
    {
        var v = body.Velocity;
        body.Velocity = new Vector3(Joystick.HVal * 10f, v.Y, Joystick.Vval * 10f);
    }

    protected override void OnContactBegin(Contact contact)
    {
        // Matches the name given in Build; if the ground were renamed there, landing on it would
        // count too. Touching the same box again counts again.
        if (contact.Other.Name == "Ground") return;
        contacts++;
        contactsText.Text = "Contacts: " + contacts;
        Engine.Audio.Play(SoundName.Pop);
    }

    /// <summary>
    /// Resuming sets the scale to 1, whatever it was before the pause.
    /// </summary>
    public void TogglePause() => Clock.TimeScale = Clock.TimeScale == 0 ? 1 : 0;
}
