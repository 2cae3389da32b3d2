namespace GulpCity.Platform.Core;

/// <summary>Yield from a routine to wait this many scaled seconds. One instance can be reused by many waits.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
