using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Game.Presentation;

/// <summary>
/// A brief jolt of the camera when something big goes down. It rides on top of the follow step (it runs after the
/// camera's follower, whichever was added first), so the shake never drifts into the camera's place.
/// </summary>
[RunsAfter(typeof(CameraController))]
public sealed class CameraShake : Behaviour
{
    public float duration = 0.35f;
    float strength, age = float.MaxValue;

    /// <summary>Shakes the main camera, if it carries a shake.</summary>
    public static void Kick(Engine engine, float strength)
    {
        var shake = engine.MainCamera?.Owner.Get<CameraShake>();
        if (shake is null) return;
        shake.strength = MathF.Max(strength, shake.age < shake.duration ? shake.strength : 0);
        shake.age = 0;
    }

    protected override void OnAfterFrame()
    {
        if (age >= duration) return;
        age += Clock.DeltaTime;
        float fade = MathF.Max(0, 1 - age / duration);
        float a = strength * fade * fade, t = age * 60f;
        Placement.Position += new Vector3(MathF.Sin(t * 1.3f), MathF.Sin(t * 1.7f + 1f) * 0.6f, MathF.Sin(t * 1.1f + 2f)) * a;
    }
}
