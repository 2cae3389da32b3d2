namespace GulpCity.Platform.Services;

/// <summary>The analytics reporter: named events with optional parameters.</summary>
public interface IAnalytics
{
    void Report(string name);
    void Report(string name, IReadOnlyDictionary<string, object> parameters);

    /// <summary>Sends what has been buffered (application pause and quit).</summary>
    void Flush();
}
