using GulpCity.Platform.Core;

namespace GulpCity.Game.Meta;

/// <summary>Lets the rate-us prompt come back an hour after it was last shown.</summary>
public class RateCooldown : Behaviour
{
    public float maxTime = 3600f;
    public void Claim() { }
}
