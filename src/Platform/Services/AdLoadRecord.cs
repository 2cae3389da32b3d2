namespace GulpCity.Platform.Services;

/// <summary>One load the game asked for, as the SDK received it.</summary>
public sealed record AdLoadRecord(AdFormat Format, string AdUnitId, AdRequest Request);
