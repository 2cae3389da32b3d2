namespace GulpCity.Platform.Core;

/// <summary>Yield (or yield null) to wait one frame.</summary>
public sealed class WaitFrame
{
    public static readonly WaitFrame Instance = new();
}
