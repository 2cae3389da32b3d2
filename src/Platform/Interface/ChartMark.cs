using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Interface;

/// <summary>A marked moment on a line (a ring drawn at the point, in the line's colour).</summary>
public readonly record struct ChartMark(Vector2 At, Rgba Color);
