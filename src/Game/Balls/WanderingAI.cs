using System.Numerics;

namespace GulpCity.Game.Balls;

// Both walkers live in this one file: two file names that differ only in case collide on many file systems.

/// <summary>A navigation-mesh walker that picks a new random destination at a fixed interval.</summary>
public class WanderingAI : NavWanderer
{
    public static Vector3 RandomNavSphere(Vector3 origin, float dist, int layermask) => RandomPoint(GameContext.Engine, origin, dist, layermask);
}

/// <summary>The same walker as <see cref="WanderingAI"/> under its second name.</summary>
public class WanderingAi : NavWanderer
{
    public static Vector3 RandomNavSphere(Vector3 origin, float dist, int layermask) => RandomPoint(GameContext.Engine, origin, dist, layermask);
}
