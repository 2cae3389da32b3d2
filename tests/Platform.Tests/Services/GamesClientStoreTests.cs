/*
 * Checks that the client's store keeps its device identity and its unsent scores and progress on
 * disk from one opening to the next. Tests write through one store and read through another on the
 * same folder; stores made with Open are disposed together in Cleanup.
 */
using GulpCity.Platform.Services;

namespace GulpCity.Platform.Tests.Services;

public sealed class GamesClientStoreTests : DataFolderTest
{
    const string Board = "CgkI0123456789abcd";
    readonly List<GamesClientStore> opened = new();

    /// <summary>
    /// Does not close earlier stores, so a test can have two open on one folder.
    /// </summary>
    GamesClientStore Open(string? dir = null)
    {
        var store = new GamesClientStore(dir ?? Dir, Log);
        opened.Add(store);
        return store;
    }

    string FilePath => Path.Combine(Dir, GamesClientStore.FileName);

    protected override void Cleanup()
    {
        foreach (var s in opened) s.Dispose();
    }

    [Fact]
    public void TheDevice_IsMadeOnTheFirstRun_KeptPrivate_AndTheSameOnTheNext()
    {
        string id, secret;
        // Disposed before the second store opens, so the ids compared below come from the file.
        using (var first = new GamesClientStore(Dir, Log))
        {
            id = first.DeviceId;
            secret = first.DeviceSecret;
        }
        Assert.Matches("^[0-9a-f]{32}$", id);
        // 32 bytes are 256 bits, which at 6 bits a character of base64 need 43 characters without
        // padding.
        Assert.True(secret.Length >= 43, "the secret is 32 random bytes");
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));

        var again = Open();
        Assert.Equal((id, secret), (again.DeviceId, again.DeviceSecret));
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(secret, StringComparison.Ordinal));
        Assert.NotEqual(secret, Open(Path.Combine(Dir, "other")).DeviceSecret);
    }

    [Fact]
    public void AFileOthersCanRead_IsMadePrivate()
    {
        if (OperatingSystem.IsWindows()) return;
        new GamesClientStore(Dir, Log).Dispose();
        // These bits are 0644: the owner reads and writes, group and others read.
        File.SetUnixFileMode(FilePath, (UnixFileMode)0b110_100_100);
        Open();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    [Theory]
    // kept totals, acknowledged total, what is still pending
    [InlineData(new long[] { 120 }, 0L, 120L)]
    [InlineData(new long[] { 120, 90 }, 0L, 120L)]          // a lower total never replaces a higher one
    [InlineData(new long[] { 120, 300 }, 120L, 300L)]       // an answer for an older total leaves the newer one
    [InlineData(new long[] { 120, 300 }, 300L, null)]
    [InlineData(new long[] { 120 }, 500L, null)]            // the server already held more
    public void APendingTotal_IsTheHighestNotYetAcknowledged(long[] kept, long acknowledged, long? pending)
    {
        var store = Open();
        foreach (long total in kept) store.KeepScore(Board, total);
        // A zero in the row stands for no answer from the server yet, so nothing is acknowledged.
        if (acknowledged > 0) store.AcknowledgeScore(Board, acknowledged);
        Assert.Equal(pending, store.PendingScore(Board));
        Assert.Equal(pending is null ? [] : [(Board, pending.Value)], store.PendingScores());
    }

    [Fact]
    public void AKeptTotal_IsOnDiskAtTheEndOfItsFrame_WithoutAShutdown()
    {
        var store = Open();
        // Larger than int.MaxValue (2,147,483,647), so a total cut to 32 bits anywhere on the way
        // would fail here.
        store.KeepScore(Board, 4_000_000_000L);
        store.KeepProgress("first_win", 100);
        store.EndOfFrame(1);
        // Without this wait the second store could read the file before the write has finished.
        store.WaitForWrites();

        // A second reader sees it while the first store was never closed: as after a crash.
        var after = Open();
        Assert.Equal(4_000_000_000L, after.PendingScore(Board));
        Assert.Equal([("first_win", 100.0)], after.PendingProgresses());
        Assert.Equal(store.DeviceId, after.DeviceId);
    }
}
