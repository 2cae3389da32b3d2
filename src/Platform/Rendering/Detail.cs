namespace GulpCity.Platform.Rendering;

/// <summary>How a renderer's detail may be reduced with its size on screen.</summary>
public enum Detail
{
    /// <summary>Always drawn in full (buildings, balls, the ground).</summary>
    Keep,
    /// <summary>Street furniture, cars: simplified when a few pixels big, left out when smaller than a pixel or so.</summary>
    Small,
}
