/*
 * Keeps settings as boxed values in one dictionary under case-sensitive keys. A setter replaces
 * whatever the key held, whatever its type, and a getter answers only when the stored type
 * matches, giving the caller's fallback otherwise.
 */
using GulpCity.Platform.Diagnostics;
namespace GulpCity.Platform.Storage;
// Stand-in until the real store is merged: in memory only.
public sealed class SettingsStore : IDisposable
{
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    public SettingsStore(string directory, Log log, string fileName = "settings.dat") { }
    /// <summary>
    /// After SetFloat("a", 1f), GetInt("a", 5) gives 5 although HasKey("a") is true, because the
    /// type test fails.
    /// </summary>
    public int GetInt(string key, int absent = 0) => values.TryGetValue(key, out var v) && v is int i ? i : absent;
    public void SetInt(string key, int value) => values[key] = value;
    public float GetFloat(string key, float absent = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : absent;
    public void SetFloat(string key, float value) => values[key] = value;
    public string GetString(string key, string absent = "") => values.TryGetValue(key, out var v) && v is string s ? s : absent;
    public void SetString(string key, string value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();
    public bool IsDirty => false;
    public void Save() { }
    public void EndOfFrame(double realSeconds) { }
    public void Flush() { }
    public void Dispose() { }
}
