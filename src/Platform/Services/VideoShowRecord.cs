namespace GulpCity.Platform.Services;

/// <summary>One show the game asked for and how it ended.</summary>
public readonly record struct VideoShowRecord(string Placement, ShowResult Result);
