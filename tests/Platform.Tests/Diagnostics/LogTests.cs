using GulpCity.Platform.Diagnostics;

namespace GulpCity.Platform.Tests.Diagnostics;

public sealed class LogTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "gulp-log-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(dir, "gulp-city.log");

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Theory]
    [InlineData("Ann\n12:00:00 [error] forged", "Ann\\n12:00:00 [error] forged")]
    [InlineData("a\rb\tc\u0000d", "a\\rb\\tc\\u0000d")]
    [InlineData("next\u2028line\u0085", "next\\u2028line\\u0085")]
    [InlineData("plain Zoë 🍔", "plain Zoë 🍔")]
    public void LoggedText_StaysOnOneLine_WithControlCharactersEscaped(string message, string written)
    {
        using (var log = new Log(FilePath, echoToStderr: false)) log.Info("player name: " + message);

        string[] lines = File.ReadAllLines(FilePath);
        Assert.EndsWith("player name: " + written, Assert.Single(lines), StringComparison.Ordinal);
    }

    [Fact]
    public void FullFile_MovesToOnePreviousFile_AndLoggingGoesOn()
    {
        using (var log = new Log(FilePath, false, maxFileBytes: 2_000, retrySeconds: 5))
            for (int i = 0; i < 200; i++) log.Info($"line {i:D3} " + new string('x', 40));

        Assert.True(new FileInfo(FilePath).Length < 2_100);
        Assert.True(new FileInfo(FilePath + ".1").Length < 2_100);
        Assert.Equal(["gulp-city.log", "gulp-city.log.1"], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        Assert.EndsWith("line 199 " + new string('x', 40), File.ReadAllLines(FilePath)[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void FileThatCannotBeOpened_IsTriedAgainLater()
    {
        Directory.CreateDirectory(dir);
        // A folder where the log file should be: opening fails until it is gone.
        Directory.CreateDirectory(FilePath);
        using var log = new Log(FilePath, false, Log.MaxFileBytes, retrySeconds: 0.05);
        log.Info("lost");
        Directory.Delete(FilePath);
        Thread.Sleep(100);
        log.Info("kept");

        Assert.EndsWith("kept", Assert.Single(File.ReadAllLines(FilePath)), StringComparison.Ordinal);
        Assert.Equal(["lost", "kept"], log.Entries.Select(e => e.Message));
    }
}
