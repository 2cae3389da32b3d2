/*
 * Play fills two parallel arrays with start positions and random velocities, and OnFrame moves
 * them each frame until age reaches Lifetime. Activation starts a burst, and calling Play again
 * restarts it with new directions. Nothing is drawn here: Positions, Age and Playing expose the
 * state.
 */
using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Rendering;

/// <summary>A burst of small coloured particles that plays when its object becomes active.</summary>
public sealed class ParticleBurst : Behaviour
{
    public int Count { get; set; } = 24;
    public Rgba Color { get; set; } = Rgba.Hex(0xFFD23F);
    public Rgba Color2 { get; set; } = Rgba.Hex(0xFF6B35);
    public float Speed { get; set; } = 6f;
    public float Lifetime { get; set; } = 0.9f;
    public float Size { get; set; } = 0.35f;
    public float Gravity { get; set; } = -9f;
    /// <summary>Interface bursts (coins) live in canvas units instead of world units.</summary>
    public bool InInterface { get; set; }

    Vector3[] pos = [], vel = [];
    float age;
    public float Age => age;
    public bool Playing => age < Lifetime;
    public ReadOnlySpan<Vector3> Positions => pos;

    protected override void OnActivated() => Play();

    public void Play()
    {
        // Both arrays are replaced together so their lengths match. A Count changed mid-burst
        // takes effect at the next Play, because OnFrame loops over the arrays.
        if (pos.Length != Count) { pos = new Vector3[Count]; vel = new Vector3[Count]; }
        age = 0;
        for (int i = 0; i < Count; i++)
        {
            float a = Rng.Range(0f, MathF.PI * 2), up = Rng.Range(0.2f, 1f);
            Vector3 d = Vector3.Normalize(new Vector3(MathF.Cos(a), up, MathF.Sin(a)));
            // Interface bursts stay flat at z = 0; the 0.5 lift puts y between -0.1 and 1.1, so
            // nearly all start upward.
            if (InInterface) d = new Vector3(MathF.Cos(a), MathF.Sin(a) * 0.6f + 0.5f, 0);
            pos[i] = Vector3.Zero;
            vel[i] = d * Speed * Rng.Range(0.5f, 1f);
        }
    }

    protected override void OnFrame()
    {
        if (!Playing) return;
        float dt = Clock.DeltaTime;
        age += dt;
        for (int i = 0; i < pos.Length; i++)
        {
            vel[i].Y += Gravity * dt;
            pos[i] += vel[i] * dt;
        }
    }

    protected internal override Core.Component CloneForCopy()
    {
        var c = (ParticleBurst)base.CloneForCopy();
        // Own arrays keep the copy from moving this burst's particles.
        c.pos = [];
        c.vel = [];
        c.age = 0;
        return c;
    }
}
