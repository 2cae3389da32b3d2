using System.Diagnostics;

namespace GulpCity.Bench.Server;

/// <summary>The calls the load mixes, each with its own figures.</summary>
public enum Call { Top, AroundMe, Profiles, Submit }

/// <summary>
/// One client's timings, kept apart so clients never share a lock; <see cref="Merge"/> adds them up at the end.
/// Times are Stopwatch ticks; failures are counted by what they were.
/// </summary>
public sealed class Latencies
{
    public static readonly Call[] Calls = Enum.GetValues<Call>();
    readonly List<long>[] ticks = Calls.Select(_ => new List<long>(1 << 14)).ToArray();
    readonly Dictionary<string, long> failures = [];

    public void Add(Call call, long elapsedTicks) => ticks[(int)call].Add(elapsedTicks);

    public void Fail(Call call, string what)
    {
        string key = $"{call}:{what}";
        failures[key] = failures.GetValueOrDefault(key) + 1;
    }

    public long Count(Call call) => ticks[(int)call].Count;
    public long Total => ticks.Sum(t => (long)t.Count);
    public long FailureCount => failures.Values.Sum();
    public IReadOnlyDictionary<string, long> Failures => failures;

    public static Latencies Merge(IEnumerable<Latencies> parts)
    {
        var all = new Latencies();
        foreach (var p in parts)
        {
            for (int i = 0; i < all.ticks.Length; i++) all.ticks[i].AddRange(p.ticks[i]);
            foreach (var (k, v) in p.failures) all.failures[k] = all.failures.GetValueOrDefault(k) + v;
        }
        foreach (var t in all.ticks) t.Sort();
        return all;
    }

    /// <summary>The q-quantile of a merged set in milliseconds (NaN when the call never ran).</summary>
    public double QuantileMs(Call call, double q)
    {
        var t = ticks[(int)call];
        if (t.Count == 0) return double.NaN;
        int i = Math.Clamp((int)Math.Ceiling(q * t.Count) - 1, 0, t.Count - 1);
        return t[i] * 1000.0 / Stopwatch.Frequency;
    }
}
