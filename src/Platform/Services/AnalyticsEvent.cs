namespace GulpCity.Platform.Services;

/// <summary>One reported event, with its own copy of the parameters.</summary>
public sealed record AnalyticsEvent(DateTime Time, string Name, IReadOnlyDictionary<string, object> Parameters);
