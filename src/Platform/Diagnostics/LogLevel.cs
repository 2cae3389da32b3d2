namespace GulpCity.Platform.Diagnostics;

/// <summary>Debug lines go to the file and the tail only, never to the terminal.</summary>
public enum LogLevel { Info, Warning, Error, Debug }
