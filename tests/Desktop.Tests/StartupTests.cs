/*
 * Runs the built game and the smoke-log script as child processes and judges them by exit code and
 * error output. Run launches a process and collects its result, while Game and CheckScript locate
 * what to launch. The tests put their files under root, a folder with a fresh name for each test
 * instance, which Dispose removes afterwards.
 */
using System.Diagnostics;
using GulpCity.Platform.Hosting;

namespace GulpCity.Desktop.Tests;

public sealed class StartupTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "gulp-desktop-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that fails early may not have created the folder yet, and deleting a missing one
        // would throw.
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    static (int Code, string Out, string Err) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        // No display on purpose: a refusal must come before the window would open.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading one after the other could deadlock: the child would block on a full error pipe
        // while this side waits for its output to close.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException(program); }
        return (p.ExitCode, output, err.Result);
    }

    static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
    static string Game => Path.Combine(AppContext.BaseDirectory, "GulpCity.dll");

    [Fact]
    public void SecondCopy_OnTheSameDataFolder_SaysSoAndExitsWithAnError()
    {
        string dir = Path.Combine(root, "data");
        // Held open until the method ends, so the child finds the folder in use; it is released
        // before Dispose deletes the tree.
        using var first = HostSetup.OpenDataFolder(dir);

        var (code, _, err) = Run(Dotnet, Game, "--data-dir", dir);

        Assert.NotEqual(0, code);
        Assert.Contains($"Gulp City is already running with the data folder {dir}.", err, StringComparison.Ordinal);
    }

    [Fact]
    public void DataFolderThatIsAFile_IsRefusedWithAClearMessage()
    {
        Directory.CreateDirectory(root);
        string file = Path.Combine(root, "taken");
        File.WriteAllText(file, "x");

        var (code, _, err) = Run(Dotnet, Game, "--data-dir", file);

        Assert.Equal(2, code);
        Assert.Contains($"The data folder {file} cannot be used: it is a file, not a folder.", err, StringComparison.Ordinal);
    }

    static string CheckScript()
    {
        // The tests run from a build output folder at some depth below the repository root, so the
        // search climbs parent by parent until the script turns up.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string script = Path.Combine(d.FullName, ".ci", "check-smoke-log");
            if (File.Exists(script)) return script;
        }
        throw new FileNotFoundException(".ci/check-smoke-log above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// A log that passes: it names both scenes the script is asked for, so a case that appends a
    /// line tests that line alone.
    /// </summary>
    const string Loaded = "2026-12-23T10:00:00.0000000+00:00 Scene 'MainMenu' loaded.\n2026-12-23T10:00:02.0000000+00:00 Scene 'Level1' loaded.\n";

    [Theory]
    [InlineData("both scenes, no errors", Loaded, 0)]
    [InlineData("warnings are not errors", Loaded + "2026-12-23T10:00:03.0000000+00:00 [warning] ads: no fill\n", 0)]
    [InlineData("a hook threw", Loaded + "2026-12-23T10:00:03.0000000+00:00 [error] Ball on 'Player' failed: boom\n", 1)]
    [InlineData("the match never loaded", "2026-12-23T10:00:00.0000000+00:00 Scene 'MainMenu' loaded.\n", 1)]
    [InlineData("an empty log", "", 1)]
    public void SmokeLogCheck_FailsOnAnyErrorLine_OrAMissingScene(string what, string log, int expected)
    {
        Directory.CreateDirectory(root);
        string path = Path.Combine(root, "smoke.log");
        File.WriteAllText(path, log);

        var (code, _, err) = Run("bash", CheckScript(), path, "MainMenu", "Level1");

        Assert.True(expected == code, $"{what}: exit {code}, {err}");
    }
}
