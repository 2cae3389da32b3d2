/*
 * Checks the log against real files: escaping of control characters, the size cap with its one
 * previous file, and recovery when a path is blocked. Each test writes through a Log in its own
 * temporary folder and then compares the files on disk, and sometimes the in-memory entries, with
 * what was logged. Small caps and short retry times make moves and retries happen within a test.
 */
using GulpCity.Platform.Diagnostics;
using GulpCity.Platform.Tests.Storage;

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
        // The log is closed before the file is read. Its lines start with a prefix of their own,
        // so only the end is compared.
        using (var log = new Log(FilePath, echoToStderr: false)) log.Info("player name: " + message);

        string[] lines = File.ReadAllLines(FilePath);
        Assert.EndsWith("player name: " + written, Assert.Single(lines), StringComparison.Ordinal);
    }

    [Fact]
    public void FullFile_MovesToOnePreviousFile_AndLoggingGoesOn()
    {
        // Each message is 49 characters, so 200 lines make at least 10,000 bytes and pass the
        // 2,000-byte cap several times. The checks below allow 2,100 bytes, which leaves room for
        // a small overshoot.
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
        // Waits twice the 0.05 s retry time, so the next write may try the file again. The message
        // logged before that stays in memory only.
        Thread.Sleep(100);
        log.Info("kept");

        Assert.EndsWith("kept", Assert.Single(File.ReadAllLines(FilePath)), StringComparison.Ordinal);
        Assert.Equal(["lost", "kept"], log.Entries.Select(e => e.Message));
    }

    /// <summary>A file of that many bytes that takes no room on disk, ending in one line of text.</summary>
    static void Huge(string path, long bytes, string lastLine)
    {
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write);
        f.SetLength(bytes);
        // Only the text at the end is really written. The line break before it separates the last
        // line from the empty stretch that SetLength made.
        f.Seek(0, SeekOrigin.End);
        f.Write(System.Text.Encoding.UTF8.GetBytes("\n" + lastLine + "\n"));
    }

    // A log left far over its cap (by an older build, or by hand) must not be kept whole: only its last lines stay.
    [Theory]
    [InlineData("the log")]
    [InlineData("the previous file")]
    public void OversizedOldLog_KeepsOnlyItsEnd(string which)
    {
        Directory.CreateDirectory(dir);
        string path = which == "the log" ? FilePath : FilePath + ".1";
        // 3 GiB is 3,221,225,472 bytes, more than an int can hold, so sizes and offsets have to be
        // handled as long. The L suffix keeps the shift itself from overflowing.
        Huge(path, 3L << 30, "the last old line");

        using (var log = new Log(FilePath, false, maxFileBytes: 2_000, retrySeconds: 5)) log.Info("new line");

        // Both rows end alike: an oversized log leaves its last line in the previous file, and an
        // oversized previous file is cut down to that line.
        Assert.Equal("the last old line\n", File.ReadAllText(FilePath + ".1"));
        Assert.EndsWith("new line", Assert.Single(File.ReadAllLines(FilePath)), StringComparison.Ordinal);
        Assert.Equal(["gulp-city.log", "gulp-city.log.1"], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("an immutable file")]
    public void PreviousFileInTheWay_IsMovedAside_OrTheLogStartsAfresh_NeverGrowingPastItsCap(string obstacle)
    {
        Directory.CreateDirectory(dir);
        string previous = FilePath + ".1";
        bool immutable = false;
        if (obstacle == "a folder") Directory.CreateDirectory(previous);
        else
        {
            File.WriteAllText(previous, "kept as it is\n");
            // Where files cannot be marked immutable, this row only checks the cap.
            immutable = Immutable.Set(previous, on: true);
        }
        try
        {
            using (var log = new Log(FilePath, false, maxFileBytes: 2_000, retrySeconds: 5))
            {
                for (int i = 0; i < 200; i++)
                {
                    log.Info($"line {i:D3} " + new string('x', 40));
                    // Checked after every line, while the log is still open, because a blocked
                    // move must not let the file grow even for a while.
                    Assert.True(new FileInfo(FilePath).Length < 2_100);
                }
                // The cap is reached several times in 200 lines, yet exactly one warning may
                // appear.
                if (obstacle == "a folder" || immutable)
                    Assert.Single(log.Entries, e => e.Level == LogLevel.Warning
                        && e.Message.Contains(obstacle == "a folder" ? "was in the way" : "cannot be moved to " + previous, StringComparison.Ordinal));
            }
            Assert.Contains("line 199", File.ReadAllText(FilePath), StringComparison.Ordinal);
            if (obstacle == "a folder")
            {
                Assert.True(Directory.Exists(previous + ".aside"));
                Assert.True(new FileInfo(previous).Length < 2_100);
            }
            else if (immutable) Assert.Equal("kept as it is\n", File.ReadAllText(previous));
        }
        finally
        {
            // An immutable file cannot be deleted, so the mark has to go, even after a failed
            // assertion, before Dispose clears the folder.
            if (immutable) Immutable.Set(previous, on: false);
        }
    }
}
