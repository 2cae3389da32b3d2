using System.Diagnostics;
using System.Text;

namespace GulpCity.Platform.Diagnostics;

/// <summary>
/// The developer's diagnostic log: stderr, an optional file in the data folder, and an in-memory tail for tests.
/// Every entry is one line: control characters in the text are escaped, so nothing logged (a player's name, say) can
/// forge a line of its own. The file stays under <see cref="MaxFileBytes"/> by moving to one previous file (".1"), and
/// a failed write is tried again a little later instead of silencing the file for the rest of the run.
/// </summary>
public sealed class Log : IDisposable
{
    public const long MaxFileBytes = 4 * 1024 * 1024;
    readonly double retrySeconds;

    readonly object gate = new();
    readonly List<LogEntry> entries = new();
    readonly string? filePath;
    readonly long maxFileBytes;
    StreamWriter? file;
    long fileBytes;
    long retryAt;
    bool disposed;

    public Log(string? filePath = null, bool echoToStderr = true) : this(filePath, echoToStderr, MaxFileBytes, 5) { }

    internal Log(string? filePath, bool echoToStderr, long maxFileBytes, double retrySeconds)
    {
        EchoToStderr = echoToStderr;
        this.maxFileBytes = maxFileBytes;
        this.retrySeconds = retrySeconds;
        if (filePath is null) return;
        this.filePath = Path.GetFullPath(filePath);
        lock (gate) Open(reportFailure: true);
    }

    public bool EchoToStderr { get; set; }

    /// <summary>Everything logged so far (kept for tests and tools).</summary>
    public IReadOnlyList<LogEntry> Entries { get { lock (gate) return entries.ToArray(); } }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);
    public void Debug(string message) => Write(LogLevel.Debug, message);

    public void Write(LogLevel level, string message)
    {
        string line = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", LogLevel.Debug => "[debug] ", _ => "" } + OneLine(message);
        lock (gate)
        {
            if (entries.Count >= 10_000) entries.RemoveRange(0, 5_000);
            entries.Add(new LogEntry(level, message));
            if (EchoToStderr && level != LogLevel.Debug) Console.Error.WriteLine(line);
            if (filePath is null || disposed) return;
            if (file is null && (Stopwatch.GetTimestamp() < retryAt || !Open(reportFailure: false))) return;
            string stamped = $"{DateTime.Now:O} {line}";
            try
            {
                file!.WriteLine(stamped);
                fileBytes += Encoding.UTF8.GetByteCount(stamped) + 1;
                if (fileBytes >= maxFileBytes) Rotate();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Drop(e);
            }
        }
    }

    /// <summary>The text with line breaks, other control characters and line separators written as escapes.</summary>
    public static string OneLine(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c)) { sb.Append(c); continue; }
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => $"\\u{(int)c:X4}",
            });
        }
        return sb.ToString();
    }

    static bool NeedsEscape(char c) => c < 0x20 || c is >= '\u007F' and <= '\u009F' or '\u2028' or '\u2029';

    bool Open(bool reportFailure)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            var stream = new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            fileBytes = stream.Length;
            file = new StreamWriter(stream) { AutoFlush = true };
            if (fileBytes >= maxFileBytes) Rotate();
            return file is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (reportFailure) Console.Error.WriteLine($"[warning] log file {filePath} cannot be opened: {e.Message}");
            file = null;
            retryAt = Stopwatch.GetTimestamp() + (long)(retrySeconds * Stopwatch.Frequency);
            return false;
        }
    }

    /// <summary>The full file becomes the previous one (replacing the one before) and a new file starts.</summary>
    void Rotate()
    {
        file?.Dispose();
        file = null;
        try { File.Move(filePath!, filePath + ".1", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warning] log file {filePath} cannot be moved to {filePath}.1: {e.Message}");
            retryAt = Stopwatch.GetTimestamp() + (long)(retrySeconds * Stopwatch.Frequency);
            return;
        }
        Open(reportFailure: true);
    }

    void Drop(Exception e)
    {
        Console.Error.WriteLine($"[warning] log file {filePath} cannot be written ({e.Message}); trying again in {retrySeconds} s");
        try { file?.Dispose(); }
        catch (IOException) { }
        file = null;
        retryAt = Stopwatch.GetTimestamp() + (long)(retrySeconds * Stopwatch.Frequency);
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            try { file?.Dispose(); }
            catch (IOException) { }
            file = null;
        }
    }
}
