using System.Numerics;

namespace GulpCity.Platform.Physics;

/// <summary>A walkable axis-aligned rectangle on the ground at height <see cref="Y"/>, of area type <see cref="Area"/> (0 to 31).</summary>
public readonly record struct NavArea(float MinX, float MinZ, float MaxX, float MaxZ, float Y = 0f, int Area = 0)
{
    public Vector3 Center => new((MinX + MaxX) * 0.5f, Y, (MinZ + MaxZ) * 0.5f);

    public bool Contains(Vector3 p) => p.X >= MinX && p.X <= MaxX && p.Z >= MinZ && p.Z <= MaxZ;

    public Vector3 ClosestPoint(Vector3 p) => new(Math.Clamp(p.X, MinX, MaxX), Y, Math.Clamp(p.Z, MinZ, MaxZ));
}
