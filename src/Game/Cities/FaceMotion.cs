using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Game.Cities;

/// <summary>Turns its object, about the vertical only, toward the way it has moved since the last frame.</summary>
public class FaceMotion : Behaviour
{
    Vector3 last;
    bool seen;

    protected override void OnAfterFrame()
    {
        Vector3 p = Placement.Position;
        Vector3 d = p - last;
        last = p;
        if (!seen) { seen = true; return; }
        d.Y = 0;
        if (d.LengthSquared() > 1e-8f) Placement.Rotation = Quaternion.Slerp(Placement.Rotation, MathUtil.LookRotation(d), 0.2f);
    }
}
