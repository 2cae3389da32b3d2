/*
 * Pairs a level with the message as logged, before Log escapes it.
 */
namespace GulpCity.Platform.Diagnostics;

public readonly record struct LogEntry(LogLevel Level, string Message);
