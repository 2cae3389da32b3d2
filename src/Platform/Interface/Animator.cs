/*
 * Turns accumulated, Speed-scaled time into a scale, offset or rotation by the chosen clip's
 * formula. Deactivation zeroes the time and rests all three.
 */
using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Interface;

/// <summary>Named looping clips that move the widget's picture (not its layout).</summary>
public sealed class Animator : Behaviour
{
    float t;
    public AnimClip Clip { get; set; } = AnimClip.Pulse;
    public float Speed { get; set; } = 1f;
    public float Amount { get; set; } = 1f;

    public float VisualScale { get; private set; } = 1f;
    public Vector2 VisualOffset { get; private set; }
    public float VisualRotation { get; private set; }

    protected override void OnDeactivated() { t = 0; VisualScale = 1; VisualOffset = default; VisualRotation = 0; }

    protected override void OnFrame()
    {
        t += Clock.DeltaTime * Speed;
        switch (Clip)
        {
            // With Amount 1 the scale swings between 0.92 and 1.08, about once a second at Speed
            // 1.
            case AnimClip.Pulse: VisualScale = 1f + 0.08f * Amount * MathF.Sin(t * 6f); break;
            case AnimClip.Bob: VisualOffset = new Vector2(0, 12f * Amount * MathF.Sin(t * 4f)); break;
            // At Speed 1 a full turn takes two seconds; Amount plays no part.
            case AnimClip.Spin: VisualRotation = (t * 180f) % 360f; break;
            case AnimClip.Shake: VisualOffset = new Vector2(8f * Amount * MathF.Sin(t * 40f), 0); VisualRotation = 4f * Amount * MathF.Sin(t * 31f); break;
        }
    }
}
