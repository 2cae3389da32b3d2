namespace GulpCity.Platform.Core;

/// <summary>The engine's one seedable generator. Integer ranges exclude the upper bound; float ranges include both ends.</summary>
public sealed class GameRandom
{
    Random rng;

    public GameRandom(int seed) { Seed = seed; rng = new Random(seed); }

    public int Seed { get; private set; }

    public void Reseed(int seed) { Seed = seed; rng = new Random(seed); }

    /// <summary>An integer in [min, max); returns min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        if (max <= min) return min;
        // NextInt64 over 2^24 + 1 outcomes so that both ends can come up.
        double t = rng.NextInt64(0, (1L << 24) + 1) / (double)(1L << 24);
        return (float)(min + (max - min) * t);
    }

    public float Value => Range(0f, 1f);

    /// <summary>A point inside the sphere of radius 1 around the origin, evenly spread (surface included).</summary>
    public System.Numerics.Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }
}
