/*
 * Runs the shell scripts that start and stop the bench's private PostgreSQL and Redis, and reads
 * back the pids and ports the bench needs. A script's trimmed output is its result, and a non-zero
 * exit code becomes an exception.
 */
using System.Diagnostics;

namespace GulpCity.Bench.Server;

/// <summary>The throwaway PostgreSQL and Redis of .ci, started and stopped by their scripts.</summary>
public static class Throwaway
{
    public static string Script(string name)
    {
        // Climbs from the build output folder to the one holding the solution file; if none is
        // found, the path is relative to the current folder.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "GulpCity.slnx"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? ".", ".ci", name);
    }

    public static string Run(string script, params string[] args)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Script(script));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{script} {string.Join(' ', args)} failed with {p.ExitCode}");
        return output;
    }

    /// <summary>The postmaster's pid of a cluster started in <paramref name="dir"/> (its backends are its children).</summary>
    public static int PostgresPid(string dir)
    {
        string cluster = File.ReadAllText(Path.Combine(dir, "cluster")).Trim();
        // PostgreSQL writes the postmaster's pid on the first line of this file.
        return int.Parse(File.ReadLines(Path.Combine(cluster, "data", "postmaster.pid")).First(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public static int RedisPid(string dir) => int.Parse(File.ReadAllText(Path.Combine(dir, "redis.pid")).Trim(), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Port 0 lets the system choose. The port is released before it is returned, so bind it soon.
    /// </summary>
    public static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
