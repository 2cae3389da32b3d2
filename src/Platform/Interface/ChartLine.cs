using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Interface;

/// <summary>One line of a <see cref="LineChart"/>: points in the chart's data units, in order of x.</summary>
public sealed record ChartLine(Rgba Color, float Width, IReadOnlyList<Vector2> Points);
