using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using GulpCity.Platform.Diagnostics;

namespace GulpCity.Platform.Services;

/// <summary>
/// Buffers events in memory; <see cref="Flush"/> appends them to analytics.jsonl in the data folder, one JSON object a line:
/// {"time":"2026-01-01T00:00:00.0000000Z","event":"level_start","params":{...}}. An append lands whole or not at all:
/// a write that fails part-way (a full disk) is cut back to where it started, and the events wait for the next flush.
/// </summary>
public sealed class LocalAnalytics : IAnalytics
{
    public const string FileName = "analytics.jsonl";
    // A folder that never becomes writable must not grow the buffer without end.
    const int MaxBuffered = 10_000;
    /// <summary>How many of the latest events <see cref="Reported"/> keeps: a long run must not keep them all.</summary>
    public const int RecentKept = 500;

    static readonly IReadOnlyDictionary<string, object> NoParameters = new Dictionary<string, object>();
    static readonly JsonWriterOptions JsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly Log log;
    readonly TimeProvider time;
    readonly List<AnalyticsEvent> reported = new();
    readonly List<AnalyticsEvent> unsent = new();

    public LocalAnalytics(string dataDirectory, Log log, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        this.time = time ?? TimeProvider.System;
        FilePath = Path.Combine(Path.GetFullPath(dataDirectory), FileName);
    }

    public string FilePath { get; }

    /// <summary>The latest <see cref="RecentKept"/> events reported, oldest first, flushed or not.</summary>
    public IReadOnlyList<AnalyticsEvent> Reported => reported;

    public int UnsentCount => unsent.Count;

    public IReadOnlyList<AnalyticsEvent> EventsNamed(string name) => reported.FindAll(e => e.Name == name);

    public AnalyticsEvent? LastNamed(string name) => reported.FindLast(e => e.Name == name);

    public void Report(string name) => Report(name, NoParameters);

    public void Report(string name, IReadOnlyDictionary<string, object> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(parameters);
        // Callers reuse and refill their dictionaries; the event keeps what it was reported with.
        var copy = parameters.Count == 0 ? NoParameters : new Dictionary<string, object>(parameters, StringComparer.Ordinal);
        var e = new AnalyticsEvent(time.GetUtcNow().UtcDateTime, name, copy);
        if (reported.Count >= RecentKept) reported.RemoveAt(0);
        reported.Add(e);
        if (unsent.Count >= MaxBuffered) unsent.RemoveAt(0);
        unsent.Add(e);
    }

    /// <summary>Appends the unsent events. On failure they are logged about and kept for the next flush.</summary>
    public void Flush()
    {
        if (unsent.Count == 0) return;
        byte[] bytes = Encode(unsent);
        Stream? stream = null;
        long start = -1;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            stream = OpenForAppend(FilePath);
            start = stream.Length;
            stream.Position = start;
            // A line an older run left unfinished must not swallow the first new one.
            if (start > 0 && EndsWithoutNewline(stream, start)) stream.WriteByte((byte)'\n');
            stream.Write(bytes);
            stream.Flush();
            unsent.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"analytics: cannot append to {FilePath}: {e.Message}");
            if (stream is not null && start >= 0) CutBack(stream, start);
        }
        finally
        {
            try { stream?.Dispose(); }
            catch (IOException) { }
        }
    }

    /// <summary>Opens the file for appending; tests swap in a disk that fills up.</summary>
    internal Func<string, Stream> OpenForAppend { get; set; } =
        path => new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 1);

    static bool EndsWithoutNewline(Stream stream, long length)
    {
        stream.Position = length - 1;
        bool open = stream.ReadByte() != '\n';
        stream.Position = length;
        return open;
    }

    void CutBack(Stream stream, long length)
    {
        try
        {
            stream.SetLength(length);
            stream.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"analytics: cannot cut {FilePath} back to its last whole line: {e.Message}");
        }
    }

    static byte[] Encode(List<AnalyticsEvent> events)
    {
        using var buffer = new MemoryStream();
        foreach (AnalyticsEvent e in events)
        {
            using (var json = new Utf8JsonWriter(buffer, JsonOptions))
            {
                json.WriteStartObject();
                json.WriteString("time", e.Time.ToString("O", CultureInfo.InvariantCulture));
                json.WriteString("event", e.Name);
                json.WriteStartObject("params");
                foreach (var (key, value) in e.Parameters)
                {
                    json.WritePropertyName(key);
                    WriteValue(json, value);
                }
                json.WriteEndObject();
                json.WriteEndObject();
            }
            buffer.WriteByte((byte)'\n');
        }
        return buffer.ToArray();
    }

    static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null: json.WriteNullValue(); break;
            case string s: json.WriteStringValue(s); break;
            case bool b: json.WriteBooleanValue(b); break;
            case int or long or short or byte or sbyte or ushort or uint:
                json.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            case ulong u: json.WriteNumberValue(u); break;
            case decimal m: json.WriteNumberValue(m); break;
            // JSON has no NaN or infinity; those go as text rather than breaking the line.
            case double d when double.IsFinite(d): json.WriteNumberValue(d); break;
            case float f when float.IsFinite(f): json.WriteNumberValue(f); break;
            case DateTime t: json.WriteStringValue(t.ToString("O", CultureInfo.InvariantCulture)); break;
            case IFormattable f: json.WriteStringValue(f.ToString(null, CultureInfo.InvariantCulture)); break;
            default: json.WriteStringValue(value.ToString() ?? ""); break;
        }
    }
}
