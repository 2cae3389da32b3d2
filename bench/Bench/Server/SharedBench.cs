namespace GulpCity.Bench.Server;

/// <summary>Several servers sharing one PostgreSQL and one Redis.</summary>
public static class SharedBench
{
    public static Task<int> RunAsync(ServerBench.Options o)
    {
        Console.Error.WriteLine("not yet");
        return Task.FromResult(2);
    }
}
