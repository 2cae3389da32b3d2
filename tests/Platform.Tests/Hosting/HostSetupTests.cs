/*
 * Checks how a start picks and reports its random seed, and which log levels reach the file. Each
 * test calls Start with a folder name of its own, reads the engine's seed and log entries, and
 * disposes the engine itself, because the StartedGame returned is not what gets disposed.
 */
using GulpCity.Platform.Diagnostics;
using GulpCity.Platform.Hosting;
using GulpCity.Platform.Scenes;

namespace GulpCity.Platform.Tests.Hosting;

[Collection(ProcessStatics.Name)]
public sealed class HostSetupTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "gulp-setup-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// A null seed asks for a drawn one and still passes 1 as Seed, so a start that ignored
    /// DrawSeed would give 1 every time and fail the test on distinct seeds.
    /// </summary>
    StartedGame Start(string name, int? seed, bool debugLog = false)
    {
        string dir = Path.Combine(root, name);
        return HostSetup.Start(HostSetup.OpenDataFolder(dir), new StartOptions
        {
            DataDirectory = dir,
            Seed = seed ?? 1,
            DrawSeed = seed is null,
            DebugLog = debugLog,
        }, new SceneRegistry().Add("empty", _ => { }));
    }

    [Fact]
    public void WithoutASeed_EachStartDrawsOne_AndLogsHowToReplayIt()
    {
        var seeds = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            var game = Start("run" + i, seed: null);
            using (game.Engine)
            {
                int seed = game.Engine.Random.Seed;
                seeds.Add(seed);
                // The message must repeat the very seed the engine uses, or the run could not be
                // replayed from its log.
                Assert.Contains(game.Engine.Log.Entries, e => e.Level == LogLevel.Info
                    && e.Message == $"Seed {seed} (drawn at start; --seed {seed} plays this run again).");
            }
        }
        // Three draws out of two billion: the same one thrice means no draw at all.
        Assert.True(seeds.Distinct().Count() > 1, "every start drew " + seeds[0]);
    }

    [Fact]
    public void AGivenSeed_IsTheRunsSeed_AndIsLogged()
    {
        var game = Start("given", seed: 77);
        using (game.Engine)
        {
            Assert.Equal(77, game.Engine.Random.Seed);
            Assert.Contains(game.Engine.Log.Entries, e => e.Message == "Seed 77.");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLogFile_KeepsInformationAndAbove_AndDebugLinesOnlyWhenAskedFor(bool debugLog)
    {
        var game = Start("log", seed: 1, debugLog);
        string path;
        using (game.Engine)
        {
            // The path is taken while the engine is alive, but the file is read after disposal,
            // when the log has been closed.
            path = game.Engine.Folder.LogPath;
            game.Engine.Log.Debug("a debug line");
            game.Engine.Log.Info("an info line");
            game.Engine.Log.Warning("a warning line");
            // The in-memory tail keeps every line, for tests and tools.
            Assert.Contains(game.Engine.Log.Entries, e => e.Message == "a debug line");
        }
        string file = File.ReadAllText(path);
        Assert.Contains("an info line", file);
        Assert.Contains("[warning] a warning line", file);
        Assert.Equal(debugLog, file.Contains("[debug] a debug line", StringComparison.Ordinal));
    }
}
