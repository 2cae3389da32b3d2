using System.Diagnostics.CodeAnalysis;
using GulpCity.Platform.Core;

namespace GulpCity.Game.Balls;

/// <summary>Each time it becomes active, turns its object further by a random angle about each chosen axis.</summary>
[SuppressMessage("Naming", "IDE1006", Justification = "the game's own name")]
public class randomParticleRotation : Behaviour
{
    public bool x;
    public bool y;
    public bool z;

    protected override void OnActivated()
    {
        var e = Placement.LocalEulerAngles;
        if (x) e.X += Rng.Range(0f, 1f) * 360f;
        if (y) e.Y += Rng.Range(0f, 1f) * 360f;
        if (z) e.Z += Rng.Range(0f, 1f) * 360f;
        Placement.LocalEulerAngles = e;
    }
}
