namespace GulpCity.Bench.Server;

/// <summary>
/// Spreads requests over the instances, one after the other, and steps over one that refused a connection for a
/// second before trying it again: enough to stand in for a load balancer on this machine.
/// </summary>
public sealed class Dispatcher(IReadOnlyList<Uri> instances)
{
    readonly long[] downUntil = new long[instances.Count];
    long next = -1;

    public IReadOnlyList<Uri> Instances => instances;

    public int Pick()
    {
        long now = Environment.TickCount64;
        for (int tries = 0; tries < instances.Count; tries++)
        {
            int i = (int)((ulong)Interlocked.Increment(ref next) % (ulong)instances.Count);
            if (Volatile.Read(ref downUntil[i]) <= now) return i;
        }
        return (int)((ulong)Interlocked.Increment(ref next) % (ulong)instances.Count);
    }

    public void Refused(int instance) => Volatile.Write(ref downUntil[instance], Environment.TickCount64 + 1000);
}
