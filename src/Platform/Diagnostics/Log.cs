using System.Diagnostics;
using System.Text;

namespace GulpCity.Platform.Diagnostics;

/// <summary>
/// The developer's diagnostic log: stderr, an optional file in the data folder, and an in-memory tail for tests.
/// Every entry is one line: control characters in the text are escaped, so nothing logged (a player's name, say) can
/// forge a line of its own. The file stays under <see cref="MaxFileBytes"/> by moving to one previous file (".1"), and
/// a failed write is tried again a little later instead of silencing the file for the rest of the run. The previous
/// file is capped too: an oversized one keeps only its last <see cref="MaxFileBytes"/>, something in the way of its
/// name is moved aside, and when it still cannot be replaced the file starts afresh rather than grow, said once.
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
    // Troubles with the log's own files, each said once a run; one may wait for the file to be open again.
    readonly HashSet<string> told = new(StringComparer.Ordinal);
    string? untold;

    public Log(string? filePath = null, bool echoToStderr = true) : this(filePath, echoToStderr, MaxFileBytes, 5) { }

    internal Log(string? filePath, bool echoToStderr, long maxFileBytes, double retrySeconds)
    {
        EchoToStderr = echoToStderr;
        this.maxFileBytes = maxFileBytes;
        this.retrySeconds = retrySeconds;
        if (filePath is null) return;
        this.filePath = Path.GetFullPath(filePath);
        lock (gate)
        {
            TrimPrevious();
            Open(reportFailure: true);
        }
    }

    string PreviousPath => filePath + ".1";

    public bool EchoToStderr { get; set; }

    /// <summary>Whether debug lines reach the file too; off, the file keeps information and above (the tail keeps all).</summary>
    public bool FileKeepsDebug { get; set; }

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
            if (filePath is null || disposed || (level == LogLevel.Debug && !FileKeepsDebug)) return;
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
            else if (untold is { } note)
            {
                untold = null;
                WriteNote(note);
            }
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
        string previous = PreviousPath;
        try
        {
            if (Directory.Exists(previous)) MoveAside(previous);
            // Grown far past the cap (by an older build, or by hand): only its end is worth keeping.
            if (new FileInfo(filePath!).Length > maxFileBytes + maxFileBytes / 4) KeepTail(filePath!, previous);
            else File.Move(filePath!, previous, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never grow past the cap: the full file starts again, and that is said once.
            TellOnce("rotate", $"log file {filePath} cannot be moved to {previous} ({e.Message}); it starts afresh each time it is full");
            try { File.WriteAllBytes(filePath!, []); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                retryAt = Stopwatch.GetTimestamp() + (long)(retrySeconds * Stopwatch.Frequency);
                return;
            }
        }
        Open(reportFailure: true);
    }

    /// <summary>An oversized previous file left from before is cut down to its end when the log starts.</summary>
    void TrimPrevious()
    {
        try
        {
            string previous = PreviousPath;
            if (File.Exists(previous) && new FileInfo(previous).Length > maxFileBytes + maxFileBytes / 4) KeepTail(previous, previous);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TellOnce("trim", $"log file {PreviousPath} is over its size and cannot be cut down: {e.Message}");
        }
    }

    /// <summary>Writes the last lines of <paramref name="from"/> (at most the cap) to <paramref name="to"/>, then removes the rest.</summary>
    void KeepTail(string from, string to)
    {
        string temp = to + ".tmp";
        using (var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            source.Seek(-maxFileBytes, SeekOrigin.End);
            // Start at a whole line.
            int b;
            while ((b = source.ReadByte()) >= 0 && b != '\n') { }
            using var target = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None);
            source.CopyTo(target);
        }
        File.Move(temp, to, overwrite: true);
        if (from != to) File.Delete(from);
    }

    void MoveAside(string path)
    {
        string target = path + ".aside";
        for (int n = 1; File.Exists(target) || Directory.Exists(target); n++) target = $"{path}.aside.{n}";
        Directory.Move(path, target);
        TellOnce("aside", $"log file {path} was in the way; moved to {target}");
    }

    /// <summary>A warning about the log itself: on the terminal, in the tail, and in the file once it is open again.</summary>
    void TellOnce(string kind, string message)
    {
        if (!told.Add(kind)) return;
        Console.Error.WriteLine("[warning] " + message);
        if (entries.Count >= 10_000) entries.RemoveRange(0, 5_000);
        entries.Add(new LogEntry(LogLevel.Warning, message));
        if (file is not null) WriteNote(message);
        else untold = untold is null ? message : untold + "; " + message;
    }

    void WriteNote(string message)
    {
        string stamped = $"{DateTime.Now:O} [warning] {OneLine(message)}";
        file!.WriteLine(stamped);
        fileBytes += Encoding.UTF8.GetByteCount(stamped) + 1;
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
