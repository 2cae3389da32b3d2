/*
 * Starts a game server as a child process, waits until it reports that it is ready, and ends it
 * again. StartAsync is the only way to get an instance: it launches the program, watches its
 * output for the "ready" line and takes the address and start time from there. Kill ends the
 * process at once, while Stop and Dispose ask it to finish first.
 */
using System.Diagnostics;

namespace GulpCity.Bench.Server;

/// <summary>One games-services server run as a process of its own, so it can be killed like a real one.</summary>
public sealed class ServerProcess : IDisposable
{
    readonly Process process;
    /// <summary>
    /// Completed from the output callback. Asynchronous continuations keep the rest of StartAsync
    /// from running inside that callback.
    /// </summary>
    readonly TaskCompletionSource<string> ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    ServerProcess(Process process) => this.process = process;

    public int Pid => process.Id;
    /// <summary>
    /// Null until StartAsync has read the ready line; callers receive the object only after that.
    /// </summary>
    public Uri BaseAddress { get; private set; } = null!;
    public int Port { get; private set; }

    /// <summary>From the process start to the "ready" line.</summary>
    public double ReadySeconds { get; private set; }

    /// <summary>The server's own figure: from its start call to listening, store loading included.</summary>
    public double ServerStartSeconds { get; private set; }

    /// <summary>The built server program, beside the bench in the same configuration.</summary>
    public static string ProgramPath()
    {
        // Climbs from the bench's own directory until the solution file is found, so the working
        // directory doesn't matter.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "GulpCity.slnx"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
        // A path without "/Debug/" counts as Release, so the server must be built in the matching
        // configuration.
        string config = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
        string dll = Path.Combine(dir.FullName, "src", "Server", "bin", config, "net10.0", "GulpCity.Server.dll");
        return File.Exists(dll) ? dll : throw new InvalidOperationException($"{dll} is missing: build src/Server -c {config}");
    }

    public static async Task<ServerProcess> StartAsync(string dataDir, int port, IReadOnlyDictionary<string, string> settings,
        string tokenKey, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ProgramPath());
        psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(dataDir);
        psi.ArgumentList.Add("--port"); psi.ArgumentList.Add(port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var (k, v) in settings) psi.ArgumentList.Add($"--GulpCity:{k}={v}");
        psi.Environment["GULPCITY_TOKEN_KEY"] = tokenKey;
        // Started before the process, so ReadySeconds includes launching the runtime.
        var clock = Stopwatch.StartNew();
        var p = new ServerProcess(Process.Start(psi) ?? throw new InvalidOperationException("the server did not start"));
        p.process.OutputDataReceived += (_, e) =>
        {
            // ReadySeconds is set before the task completes, so it is in place when StartAsync
            // continues. Other output lines are read and dropped.
            if (e.Data is { } line && line.StartsWith("ready ", StringComparison.Ordinal)) { p.ReadySeconds = clock.Elapsed.TotalSeconds; p.ready.TrySetResult(line); }
        };
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Keeps about the first 50 lines for the failure message, but goes on reading, since a
        // full pipe would block the server.
        p.process.ErrorDataReceived += (_, e) => { if (e.Data is { } line && errors.Count < 50) errors.Enqueue(line); };
        p.process.BeginOutputReadLine();
        p.process.BeginErrorReadLine();
        var exited = p.process.WaitForExitAsync();
        // Whichever comes first decides: ready, an early exit or the timeout. The last two kill
        // what is left and throw with the collected error lines.
        var first = await Task.WhenAny(p.ready.Task, exited, Task.Delay(timeout));
        if (first != p.ready.Task)
        {
            p.Kill();
            throw new InvalidOperationException($"the server on port {port} did not get ready: " + string.Join(" | ", errors));
        }
        string ready = await p.ready.Task;
        // "ready http://127.0.0.1:PORT store=… players=… start_s=…"
        var parts = ready.Split(' ');
        p.BaseAddress = new Uri(parts[1]);
        p.Port = p.BaseAddress.Port;
        var start = parts.FirstOrDefault(x => x.StartsWith("start_s=", StringComparison.Ordinal));
        // Without a start_s field the figure stays 0.
        if (start is not null) p.ServerStartSeconds = double.Parse(start["start_s=".Length..], System.Globalization.CultureInfo.InvariantCulture);
        return p;
    }

    /// <summary>
    /// Total since the process started, so callers subtract two readings. It is 0 when the
    /// process's /proc entry can't be read.
    /// </summary>
    public double CpuSeconds => ProcessCpu.Seconds(Pid);

    /// <summary>kill -9: no chance to finish anything.</summary>
    public void Kill()
    {
        // Waits up to 10 s for the process to be gone, so a caller can go on to reuse its port or
        // data.
        try { process.Kill(entireProcessTree: true); process.WaitForExit(10_000); }
        catch (InvalidOperationException) { }
    }

    /// <summary>A polite stop (SIGTERM), then kill -9 if it lingers.</summary>
    public void Stop()
    {
        if (process.HasExited) return;
        // Process has no call for SIGTERM, so the kill program sends it. The server then has 15 s
        // to finish before Kill takes over.
        using (var k = Process.Start("kill", ["-TERM", Pid.ToString(System.Globalization.CultureInfo.InvariantCulture)])) k.WaitForExit();
        if (!process.WaitForExit(15_000)) Kill();
    }

    public void Dispose()
    {
        // Must come first: Stop still needs the process handle that the next line releases.
        Stop();
        process.Dispose();
    }
}
