using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Rendering;

/// <summary>Scene-wide look: fog and sky. The sky fades from <see cref="SkyTop"/> overhead to the fog colour at the horizon.</summary>
public sealed class Environment
{
    /// <summary>Also the sky's colour at the horizon, so the world's edge melts into it.</summary>
    public Rgba FogColor { get; set; } = Rgba.Hex(0xBFE3F5);
    /// <summary>The sky overhead; null: the camera's flat background.</summary>
    public Rgba? SkyTop { get; set; }
    public float FogStart { get; set; } = 60f;
    public float FogEnd { get; set; } = 160f;
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
    public float Ambient { get; set; } = 0.5f;
}
