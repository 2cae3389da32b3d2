/*
 * Carries light settings; DrawList.Gather takes Color from the first enabled, active light.
 */
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Rendering;

public sealed class DirectionalLight : Component
{
    public Rgba Color { get; set; } = Rgba.White;
    public float Ambient { get; set; } = 0.45f;
}
