namespace GulpCity.Platform.Diagnostics;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>The developer's diagnostic log: stderr, an optional file in the data folder, and an in-memory tail for tests.</summary>
public sealed class Log : IDisposable
{
    readonly object gate = new();
    readonly List<LogEntry> entries = new();
    StreamWriter? file;

    public Log(string? filePath = null, bool echoToStderr = true)
    {
        EchoToStderr = echoToStderr;
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warning] log file {filePath} cannot be opened: {e.Message}");
        }
    }

    public bool EchoToStderr { get; set; }

    /// <summary>Everything logged so far (kept for tests and tools).</summary>
    public IReadOnlyList<LogEntry> Entries { get { lock (gate) return entries.ToArray(); } }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        string line = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "" } + message;
        lock (gate)
        {
            if (entries.Count >= 10_000) entries.RemoveRange(0, 5_000);
            entries.Add(new LogEntry(level, message));
            if (EchoToStderr) Console.Error.WriteLine(line);
            try { file?.WriteLine($"{DateTime.Now:O} {line}"); }
            catch (IOException) { file = null; }
        }
    }

    public void Dispose()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }
}
