/*
 * Checks that the settings store gives back exactly what was put in, and that it keeps saved
 * progress through damage, crashes, full disks and unreadable files. Most tests write through one
 * store, dispose it, perhaps alter the files by hand, and open a second store on the same folder
 * to see what loads. A save goes to a temp file that then becomes the current file, while the old
 * current file becomes the previous generation. Disk trouble is injected through the hooks in
 * SettingsFiles and LockFiles, with DiskFull as the failing stream. Time is passed to EndOfFrame
 * as a number, so delays need no real waiting.
 */
using GulpCity.Platform.Diagnostics;
using GulpCity.Platform.Storage;

namespace GulpCity.Platform.Tests.Storage;

/// <summary>
/// xunit builds a new instance for each test case, so every case has its own root folder and log,
/// and Dispose removes them afterwards.
/// </summary>
public sealed class SettingsStoreTests : IDisposable
{
    // The data folder sits one level down so a test can see that nothing was written beside it.
    readonly string root = Path.Combine(Path.GetTempPath(), "gulp-settings-" + Guid.NewGuid().ToString("N"));
    readonly Log log = new(echoToStderr: false);

    string Dir => Path.Combine(root, "data");
    string Current => Path.Combine(Dir, "settings.dat");
    string Previous => Current + ".prev";
    string Temp => Current + ".tmp";

    /// <summary>
    /// Loading happens in the constructor, so files have to be put in place before this call.
    /// Stores opened here share the log that Warnings reads.
    /// </summary>
    SettingsStore Open() => new(Dir, log);

    /// <summary>
    /// The first store is disposed before the second opens and is not flushed here, so the round
    /// trips also prove that Dispose writes pending changes.
    /// </summary>
    SettingsStore Restart(Action<SettingsStore> write)
    {
        using (SettingsStore first = Open()) write(first);
        return Open();
    }

    /// <summary>
    /// Covers the whole test, not just the latest store, since the log gathers entries from each
    /// store opened with it.
    /// </summary>
    string[] Warnings => log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();

    /// <summary>Leaves level 1 in the previous generation and level 2 in the current one.</summary>
    void SaveTwoGenerations()
    {
        using SettingsStore store = Open();
        store.SetInt("level", 1);
        store.Save();
        // The second save is what creates the previous generation: it moves the file holding level
        // 1 aside and puts level 2 in its place.
        store.SetInt("level", 2);
        store.Save();
    }

    public void Dispose()
    {
        log.Dispose();
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Int_RoundTrips_AcrossRestart(int value)
    {
        using SettingsStore store = Restart(s => s.SetInt("n", value));
        // The fallback 12345 is none of the tested values, so a lost key cannot pass for a stored
        // one.
        Assert.Equal(value, store.GetInt("n", 12345));
    }

    [Theory]
    [InlineData(0x7FC00000)]                  // quiet NaN
    [InlineData(unchecked((int)0xFFC0BEEF))]  // negative NaN with a payload
    [InlineData(0x7F800001)]                  // signalling NaN: a trip through double would quiet it
    [InlineData(unchecked((int)0x80000000))]  // -0
    [InlineData(0x00000001)]                  // smallest denormal
    [InlineData(0x007FFFFF)]                  // largest denormal
    [InlineData(unchecked((int)0xFF800000))]  // -infinity
    [InlineData(0x3DCCCCCD)]                  // 0.1f
    public void Float_RoundTrips_BitForBit_AcrossRestart(int bits)
    {
        using SettingsStore store = Restart(s => s.SetFloat("f", BitConverter.Int32BitsToSingle(bits)));
        // Compared as integers because float equality cannot tell -0 from 0, nor one NaN payload
        // from another.
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(store.GetFloat("f", 42f)));
    }

    // Looked up by name: strings with lone surrogates do not survive xunit's test-case serialisation.
    static string Sample(string name) => name switch
    {
        "empty" => "",
        "emoji" => "burger 🍔 city 🏙️ family 👨‍👩‍👧",
        "cyrillic" => "Город обжор",
        "nul inside" => "a\0b",
        "very long" => string.Concat(Enumerable.Repeat("Ж🍔x", 40_000)),
        "lone high surrogate" => "end\uD83D",
        "lone low surrogate" => "\uDC00start",
        "reversed pair" => "\uDE00\uD83D",
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// The very long sample repeats four UTF-16 units 40,000 times, which makes 160,000 units. The
    /// surrogate samples are not valid Unicode text, so an encoder that replaces bad characters
    /// would change them.
    /// </summary>
    [Theory]
    [InlineData("empty")]
    [InlineData("emoji")]
    [InlineData("cyrillic")]
    [InlineData("nul inside")]
    [InlineData("very long")]
    [InlineData("lone high surrogate")]
    [InlineData("lone low surrogate")]
    [InlineData("reversed pair")]
    public void String_RoundTrips_Exactly_AcrossRestart(string sample)
    {
        string value = Sample(sample);
        using SettingsStore store = Restart(s => s.SetString("s", value));
        Assert.True(store.HasKey("s"));
        // Ordinal comparison looks at the raw UTF-16 units, so a surrogate swapped for a
        // replacement character fails here. The fallback shows up if the key was lost.
        Assert.Equal(value, store.GetString("s", "absent"), StringComparer.Ordinal);
    }

    [Fact]
    public void Keys_NeverBecomePaths_AndStillRoundTrip()
    {
        // Parent steps, a rooted path, backslashes, a reserved device name and a lone surrogate
        // would each cause trouble if a key were used as a file name.
        string[] keys = ["", "../../escape", "/tmp/absolute", "a\\b\\..\\c", "con", "Ключ 🔑", "\uD800"];
        using SettingsStore store = Restart(s =>
        {
            foreach (string key in keys) s.SetString(key, "v:" + key);
        });

        foreach (string key in keys) Assert.Equal("v:" + key, store.GetString(key));
        Assert.Equal([Dir], Directory.GetFileSystemEntries(root));
        // After a single write there is just the current file: no previous generation, no leftover
        // temp file and no file per key.
        Assert.Equal([Current], Directory.GetFileSystemEntries(Dir));
    }

    [Theory]
    [InlineData("never set")]
    [InlineData("key deleted")]
    [InlineData("all deleted")]
    [InlineData("deleted before restart")]
    public void MissingKey_ReadsTheAbsentValue(string how)
    {
        SettingsStore store = Open();
        if (how != "never set")
        {
            store.SetInt("k", 5);
            store.SetString("other", "x");
            // Puts both keys on disk first, so that the restart case shows the deletion itself
            // being saved and not merely a key that was never written.
            store.Flush();
            if (how == "all deleted") store.DeleteAll();
            else store.DeleteKey("k");
            if (how == "deleted before restart")
            {
                // The deletion has not been flushed at this point, so it reaches the disk through
                // Dispose.
                store.Dispose();
                store = Open();
            }
        }

        using (store)
        {
            Assert.False(store.HasKey("k"));
            Assert.Equal(0, store.GetInt("k"));
            Assert.Equal(42, store.GetInt("k", 42));
            // Compared by bits to make sure the default is +0 and not -0.
            Assert.Equal(0, BitConverter.SingleToInt32Bits(store.GetFloat("k")));
            Assert.Equal(-2.5f, store.GetFloat("k", -2.5f));
            Assert.Equal("", store.GetString("k"));
            Assert.Equal("fallback", store.GetString("k", "fallback"));
            // The other key survives the two ways that delete k alone. It is gone after DeleteAll
            // and was not written in the first case.
            Assert.Equal(how != "all deleted" && how != "never set", store.HasKey("other"));
        }
        // Neither a missing key nor a folder without a settings file is worth a warning.
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Keys_AreCaseSensitive()
    {
        using SettingsStore store = Restart(s =>
        {
            s.SetInt("First", 1);
            s.SetInt("first", 2);
            s.SetString("FIRST", "three");
        });

        Assert.Equal(1, store.GetInt("First"));
        Assert.Equal(2, store.GetInt("first"));
        Assert.Equal("three", store.GetString("FIRST"));
        // Deletion has to respect case as well: removing first must leave First in place.
        store.DeleteKey("first");
        Assert.True(store.HasKey("First"));
        Assert.False(store.HasKey("first"));
    }

    /// <summary>
    /// Stores a seven under the same key in the type asked for, so a store that converted between
    /// types would give itself away in ReadsAbsent.
    /// </summary>
    static void Write(SettingsStore s, string type)
    {
        switch (type)
        {
            case "int": s.SetInt("k", 7); break;
            case "float": s.SetFloat("k", 7f); break;
            default: s.SetString("k", "7"); break;
        }
    }

    /// <summary>
    /// The fallbacks differ from what Write stores, so getting one back means that the key holds no
    /// value of this type.
    /// </summary>
    static bool ReadsAbsent(SettingsStore s, string type) => type switch
    {
        "int" => s.GetInt("k", -99) == -99,
        "float" => s.GetFloat("k", -99f) == -99f,
        _ => s.GetString("k", "absent") == "absent",
    };

    /// <summary>
    /// These are the six ordered pairs of two different types. With int stored and float read, the
    /// result must be -99 and not 7 converted to a float.
    /// </summary>
    [Theory]
    [InlineData("int", "float")]
    [InlineData("int", "string")]
    [InlineData("float", "int")]
    [InlineData("float", "string")]
    [InlineData("string", "int")]
    [InlineData("string", "float")]
    public void ReadingAnotherType_ReturnsTheAbsentValue_AndWritingOneReplacesIt(string stored, string other)
    {
        using SettingsStore store = Restart(s => Write(s, stored));
        Assert.True(store.HasKey("k"));
        Assert.True(ReadsAbsent(store, other));
        Assert.False(ReadsAbsent(store, stored));

        // A key holds one value of one type, so writing the other type makes the first unreadable
        // without a DeleteKey in between.
        Write(store, other);
        Assert.True(ReadsAbsent(store, stored));
        Assert.False(ReadsAbsent(store, other));
    }

    [Fact]
    public void SettingTheSameValueAgain_LeavesTheStoreClean()
    {
        using SettingsStore store = Open();
        store.SetInt("i", 3);
        store.SetFloat("f", 0f);
        store.SetString("s", "a");
        store.Flush();

        store.SetInt("i", 3);
        store.SetFloat("f", 0f);
        store.SetString("s", "a");
        // Deleting a key that does not exist changes nothing, so it must not cause a save either.
        store.DeleteKey("never there");
        Assert.False(store.IsDirty);

        // Floats compare by bits: -0 is a change even though it equals 0.
        store.SetFloat("f", -0f);
        Assert.True(store.IsDirty);
    }

    /// <summary>
    /// Returns a damaged array and leaves the good one untouched, since the slices copy and the
    /// flips work on the clone. The nul-filled, garbage and flipped cases keep the length, so a
    /// length check alone would not catch them.
    /// </summary>
    static byte[] Damage(byte[] good, string how)
    {
        byte[] bad = (byte[])good.Clone();
        switch (how)
        {
            case "truncated": return good[..(good.Length / 2)];
            // The slice throws if the file is shorter than 24 bytes, so the caller has to pass a
            // real save.
            case "header only": return good[..24];
            case "empty": return [];
            case "nul-filled": return new byte[good.Length];
            // The fixed seed gives the same bytes in every run on the same runtime, so a failure
            // can be repeated.
            case "garbage": new Random(7).NextBytes(bad); return bad;
            case "trailing bytes": return [.. good, 0, 0, 0, 0];
            case "flipped payload byte": bad[^3] ^= 0x10; return bad;
            case "flipped generation byte": bad[8] ^= 0x01; return bad;
            default: throw new ArgumentException(how);
        }
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("header only")]
    [InlineData("empty")]
    [InlineData("nul-filled")]
    [InlineData("garbage")]
    [InlineData("trailing bytes")]
    [InlineData("flipped payload byte")]
    [InlineData("flipped generation byte")]
    public void DamagedFile_IsKeptAside_AndThePreviousGenerationLoads(string damage)
    {
        SaveTwoGenerations();
        byte[] bad = Damage(File.ReadAllBytes(Current), damage);
        File.WriteAllBytes(Current, bad);

        using (SettingsStore store = Open())
        {
            Assert.Equal(1, store.GetInt("level"));
            Assert.Contains(Warnings, w => w.Contains(Current + " is damaged"));
            // The copy must match byte for byte: the damaged file is moved or copied aside as it
            // was found, not repaired.
            Assert.Equal(bad, File.ReadAllBytes(Current + ".corrupt"));
            Assert.Equal(SettingsStore.RolledBack, store.TakeProblem());

            // Saving after a fallback must work as usual and must leave the damaged copy alone,
            // which the second store below confirms.
            store.SetInt("level", 3);
            store.Flush();
        }

        using SettingsStore after = Open();
        Assert.Equal(3, after.GetInt("level"));
        Assert.Equal(bad, File.ReadAllBytes(Current + ".corrupt"));
    }

    [Fact]
    public void RestoringTheSaveBefore_IsToldOnce_AndNotAgainAtTheNextStart()
    {
        SaveTwoGenerations();
        File.WriteAllBytes(Current, Damage(File.ReadAllBytes(Current), "flipped payload byte"));

        using (SettingsStore store = Open())
        {
            Assert.Equal(1, store.GetInt("level"));
            Assert.Equal("Your last change could not be read; progress was restored from the save before it.", store.TakeProblem());
            // TakeProblem hands the message over and clears it, so the second call finds nothing.
            Assert.Null(store.TakeProblem());
        }
        using SettingsStore again = Open();
        Assert.Equal(1, again.GetInt("level"));
        // Nothing was set in between, yet the second start is quiet, because the first one already
        // moved the damaged file out of the way.
        Assert.Null(again.TakeProblem());
    }

    /// <summary>A file of that many bytes that takes no room on disk (a hole), as a runaway writer or damage might leave.</summary>
    static void Sparse(string path, long bytes)
    {
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write);
        // Sets the length without writing any data. FileMode.Create has already emptied a file
        // that was there.
        f.SetLength(bytes);
    }

    /// <summary>
    /// This is 3,221,225,472 bytes, more than int.MaxValue, so a length cut down to an int would go
    /// wrong. The L suffix matters here too, as 3 &lt;&lt; 30 overflows an int.
    /// </summary>
    const long ThreeGiB = 3L << 30;

    // No settings file the game writes is more than kilobytes: one over the bound is never read whole. The newest save
    // is kept aside (and the player told), an older one kept aside quietly, an unfinished one deleted; saving goes on.
    [Theory]
    [InlineData("current", SettingsFiles.MaxBytes + 1L, 1)]
    [InlineData("current", ThreeGiB, 1)]
    [InlineData("previous", ThreeGiB, 2)]
    [InlineData("temp", SettingsFiles.MaxBytes + 1L, 2)]
    [InlineData("temp", ThreeGiB, 2)]
    public void OversizedFile_IsSetAsideUnread_AndSavingGoesOn(string which, long bytes, int loads)
    {
        // Level 2 is in the current file and level 1 in the previous one, so an oversized current
        // file loads 1 and the other cases load 2.
        SaveTwoGenerations();
        string path = which switch { "current" => Current, "previous" => Previous, _ => Temp };
        Sparse(path, bytes);

        using (SettingsStore store = Open())
        {
            Assert.Equal(loads, store.GetInt("level"));
            Assert.False(store.CannotSave);
            // The name may be free or hold a good file again by now. What must not be there is the
            // oversized file.
            Assert.False(File.Exists(path) && new FileInfo(path).Length == bytes);
            if (which == "temp") Assert.False(File.Exists(Temp));
            else Assert.Equal(bytes, new FileInfo(path + ".corrupt").Length);
            // The player is told only when the newest save was lost. An older or unfinished file
            // costs no progress.
            Assert.Equal(which == "current" ? SettingsStore.RolledBack : null, store.TakeProblem());
            store.SetInt("level", 3);
            store.Flush();
        }
        using SettingsStore after = Open();
        Assert.Equal(3, after.GetInt("level"));
    }

    [Fact]
    public void SettingsTooLargeToLoadAgain_AreNotSaved_TheLastGoodFileStays()
    {
        using SettingsStore store = Open();
        store.SetInt("level", 1);
        store.Flush();
        byte[] good = File.ReadAllBytes(Current);

        // The value alone has as many characters as the limit has bytes, so with its key and the
        // other setting the file must exceed the limit.
        store.SetString("huge", new string('x', SettingsFiles.MaxBytes));
        store.Flush();
        Assert.True(store.CannotSave);
        // The size has to be checked before the current file is replaced, or the next start would
        // refuse the only good save.
        Assert.Equal(good, File.ReadAllBytes(Current));

        // The oversized value stays in memory after the refused save, so saving works again once
        // it is deleted.
        store.DeleteKey("huge");
        store.SetInt("level", 2);
        store.Flush();
        Assert.False(store.CannotSave);
        using SettingsStore after = new(Dir, new Log(echoToStderr: false));
        Assert.Equal(2, after.GetInt("level"));
    }

    [Fact]
    public void EarlierCorruptCopies_AreNeverOverwritten()
    {
        SaveTwoGenerations();
        // Occupies the first two names a damaged file could be given, so the third file has to go
        // to .corrupt.2.
        File.WriteAllText(Current + ".corrupt", "first");
        File.WriteAllText(Current + ".corrupt.1", "second");
        File.WriteAllText(Current, "third");

        // Opening is enough to set the damaged file aside; no setting is changed and no save is
        // asked for.
        Open().Dispose();

        Assert.Equal("first", File.ReadAllText(Current + ".corrupt"));
        Assert.Equal("second", File.ReadAllText(Current + ".corrupt.1"));
        Assert.Equal("third", File.ReadAllText(Current + ".corrupt.2"));
    }

    [Fact]
    public void EveryGenerationDamaged_StartsEmpty_AndSaysSo()
    {
        SaveTwoGenerations();
        File.WriteAllText(Current, "junk");
        // The two files are damaged in different ways, by short text and by zero bytes, and both
        // must be kept aside although neither can be loaded.
        File.WriteAllBytes(Previous, new byte[64]);

        using SettingsStore store = Open();

        Assert.False(store.HasKey("level"));
        Assert.Contains(Warnings, w => w.Contains("starting empty"));
        Assert.True(File.Exists(Current + ".corrupt"));
        Assert.True(File.Exists(Previous + ".corrupt"));
    }

    // Rebuilds by hand what a crash leaves while saving level 2 over level 1: the new bytes sit in
    // the temp file, complete or cut short, and level 1 is still the current file (or, had the old one
    // already been renamed away, only the previous generation).
    [Theory]
    [InlineData("complete", true, 2)]
    [InlineData("complete", false, 2)]
    [InlineData("truncated", true, 1)]
    [InlineData("truncated", false, 1)]
    [InlineData("empty", true, 1)]
    public void CrashBetweenTempAndRename_LosesNothing(string temp, bool currentStillThere, int expected)
    {
        SaveTwoGenerations();
        byte[] newer = File.ReadAllBytes(Current), older = File.ReadAllBytes(Previous);
        // Clears both generations, then puts level 1 back under one of the two names. With the
        // current file missing and a complete temp file, level 2 must load; with the temp file cut
        // by five bytes, level 1 must load from the previous generation.
        File.Delete(Current);
        File.Delete(Previous);
        File.WriteAllBytes(currentStillThere ? Current : Previous, older);
        File.WriteAllBytes(Temp, temp switch { "complete" => newer, "truncated" => newer[..^5], _ => [] });

        using (SettingsStore store = Open())
        {
            Assert.Equal(expected, store.GetInt("level"));
            // No temp file may be left over: a complete one has become the current file and an
            // incomplete one has been deleted.
            Assert.False(File.Exists(Temp));
            // A cut-short temp file is what an ordinary crash leaves, so it must not be reported
            // as damage.
            Assert.DoesNotContain(Warnings, w => w.Contains("damaged"));
        }

        // A complete temp was promoted to the current file; a later save builds on what loaded.
        using (SettingsStore again = Open())
        {
            Assert.Equal(expected, again.GetInt("level"));
            again.SetString("name", "Ann");
            again.Flush();
        }
        using SettingsStore last = Open();
        Assert.Equal(expected, last.GetInt("level"));
        Assert.Equal("Ann", last.GetString("name"));
    }

    /// <summary>
    /// Saves in one of three ways. The frame way needs two calls: the first notes when the change
    /// was seen, the second comes 30 seconds later and is past the delay. The clock then moves on
    /// by 60, so the next call starts later than both.
    /// </summary>
    static void Persist(SettingsStore store, string how, ref double clock)
    {
        switch (how)
        {
            case "Flush": store.Flush(); break;
            case "Save": store.Save(); break;
            default:
                store.EndOfFrame(clock);
                store.EndOfFrame(clock + 30);
                store.WaitForWrites();
                clock += 60;
                break;
        }
    }

    [Theory]
    [InlineData("Flush")]
    [InlineData("Save")]
    [InlineData("EndOfFrame")]
    public void FailedSave_IsLogged_KeepsTheOldFile_AndTheNextSaveWritesEverything(string how)
    {
        using SettingsStore store = Open();
        double clock = 0;
        store.SetInt("level", 1);
        store.Flush();
        byte[] before = File.ReadAllBytes(Current);

        store.SetInt("level", 2);
        store.SetString("name", "Ann");
        var healthy = store.Files.CreateTemp;
        // Ten bytes reach the temp file before the failure, so the store has a partial file to
        // clean up.
        store.Files.CreateTemp = DiskFull.After(10);
        Persist(store, how, ref clock);

        Assert.Contains(Warnings, w => w.StartsWith("settings save failed: ", StringComparison.Ordinal));
        // The changes must stay marked as unsaved, otherwise the later attempt would have nothing
        // to write.
        Assert.True(store.IsDirty);
        Assert.True(store.CannotSave);
        Assert.Equal(before, File.ReadAllBytes(Current));
        Assert.False(File.Exists(Temp));

        store.Files.CreateTemp = healthy;
        // Nothing is set again before this attempt, so level 2 and the name must come from what
        // the failed save left pending.
        Persist(store, how, ref clock);
        Assert.False(store.IsDirty);
        Assert.False(store.CannotSave);

        using SettingsStore reopened = Open();
        Assert.Equal(2, reopened.GetInt("level"));
        Assert.Equal("Ann", reopened.GetString("name"));
    }

    [Fact]
    public void EndOfFrame_SavesABurstOnce_HalfASecondAfterTheFirstChange()
    {
        using SettingsStore store = Open();

        store.SetInt("a", 1);
        store.EndOfFrame(100.0);
        store.SetInt("b", 2);
        store.EndOfFrame(100.3);
        store.SetInt("c", 3);
        // The delay counts from the first change seen at 100.0, and 0.49 seconds is still too
        // early. Later changes do not restart it, or a steady stream of them would put off the
        // save for good.
        store.EndOfFrame(100.49);
        Assert.False(File.Exists(Current));
        Assert.True(store.IsDirty);

        store.EndOfFrame(100.5);
        store.WaitForWrites();
        Assert.False(store.IsDirty);
        for (double t = 100.6; t < 103; t += 0.1) store.EndOfFrame(t);
        store.WaitForWrites();
        Assert.True(File.Exists(Current));
        // A second write would have moved the first file to the previous name, so its absence
        // proves that the three changes took one write and that the clean frames after it wrote
        // nothing.
        Assert.False(File.Exists(Previous));
        using (SettingsStore peek = new(Dir, new Log(echoToStderr: false)))
            Assert.Equal(6, peek.GetInt("a") + peek.GetInt("b") + peek.GetInt("c"));

        // The next change waits from the first frame that sees it, not from the last save.
        store.SetInt("a", 10);
        store.EndOfFrame(104.0);
        store.EndOfFrame(104.4);
        store.WaitForWrites();
        // At 0.4 seconds the new change is still waiting. The previous generation appears with the
        // second write, half a second after 104.0.
        Assert.False(File.Exists(Previous));
        store.EndOfFrame(104.5);
        store.WaitForWrites();
        Assert.True(File.Exists(Previous));
        Assert.False(store.IsDirty);
    }

    /// <summary>A store whose reads of the named file fail as a file without read permission does (tests run as root).</summary>
    SettingsStore OpenWithUnreadable(string path, Func<bool> stillUnreadable) => new(Dir, log, "settings.dat", new SettingsFiles
    {
        ReadAll = p => p == path && stillUnreadable() ? throw new UnauthorizedAccessException($"Access to the path '{p}' is denied.") : SettingsFiles.ReadAtMost(p),
    });

    /// <summary>
    /// Plays frames a tenth of a second apart and leaves the clock where it stopped, so calls
    /// follow on from each other. Waiting for the writer at the end makes the results ready to
    /// check.
    /// </summary>
    static void RunFrames(SettingsStore store, ref double clock, double seconds)
    {
        for (double end = clock + seconds; clock < end; clock += 0.1) store.EndOfFrame(clock);
        store.WaitForWrites();
    }

    string Lock => Path.Combine(Dir, DataFolder.LockFileName);

    /// <summary>Lock files whose opening fails, as for a file the player may not open, while the file at the name holds the text.</summary>
    static LockFiles LockRefusing(string marker, bool andReadOnly) => new()
    {
        Open = (path, access) =>
            (access != FileAccess.Read || andReadOnly) && File.Exists(path) && File.ReadAllText(path) == marker
                ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.")
                : new LockFiles().Open(path, access),
    };

    // What the crash harness found, as cases: the store must start, keep every file it cannot read, tell the player
    // once, and, once the trouble is gone, save again without having lost the newest progress. The game holds the
    // folder's lock all along, and a second copy is refused whatever lies at the lock's name.
    [Theory]
    [InlineData("unreadable current, with a previous generation", 1, 2)]
    [InlineData("unreadable current, alone", 0, 2)]
    [InlineData("a folder at the current name", 0, 5)]
    [InlineData("a folder at the previous name", 2, 5)]
    [InlineData("a folder at the temp name", 2, 5)]
    [InlineData("a stale temp file", 2, 5)]
    [InlineData("a full disk", 2, 5)]
    [InlineData("an unreadable previous generation", 2, 5)]
    [InlineData("a folder at the lock name", 2, 5)]
    [InlineData("an immutable lock file", 2, 5)]
    [InlineData("a lock file that cannot be opened", 2, 5)]
    [InlineData("an immutable folder at the lock name", 2, 5)]
    public void TroubleOnDisk_NeverLosesSavedProgress_AndSavingResumes(string trouble, int runsOn, int endsWith)
    {
        // Leaves level 1 in the previous generation and level 2 in the current one. runsOn is the
        // level read at the start and endsWith the level once the trouble is over: 5 is set during
        // the run, 2 means that the file on disk won.
        SaveTwoGenerations();
        byte[] current = File.ReadAllBytes(Current), previous = File.ReadAllBytes(Previous);
        var lockFiles = new LockFiles();
        // Remembers whether the mark was really set, as it may not be allowed here. The checks
        // that depend on it are skipped if not, and the finally block knows whether to clear it.
        bool immutable = false;
        if (trouble is "a folder at the lock name" or "an immutable folder at the lock name") Directory.CreateDirectory(Lock);
        // LockRefusing looks for this text and not just the name, so a new lock file under the
        // same name opens normally once this one is moved aside.
        if (trouble is "an immutable lock file" or "a lock file that cannot be opened") File.WriteAllText(Lock, "no entry");
        if (trouble == "an immutable folder at the lock name") immutable = Immutable.Set(Lock, on: true);
        // Where files cannot be marked immutable, one that can be neither written nor read stands in for it.
        if (trouble == "an immutable lock file" && !(immutable = Immutable.Set(Lock, on: true))) lockFiles = LockRefusing("no entry", andReadOnly: true);
        if (trouble == "a lock file that cannot be opened") lockFiles = LockRefusing("no entry", andReadOnly: false);
        try
        {
            using DataFolder folder = DataFolder.Open(Dir, lockFiles);
            Assert.Null(folder.LockProblem);
            // What cannot be moved is locked as it is, or the folder is.
            if (immutable) Assert.Contains(trouble.Contains("folder") ? "the folder itself is locked" : "locked read-only", string.Join("; ", folder.LockNotes));
            var refused = Assert.Throws<DataFolderException>(() => DataFolder.Open(Dir, lockFiles));
            Assert.StartsWith($"Gulp City is already running with the data folder {Dir}.", refused.Message, StringComparison.Ordinal);
            RunThrough(trouble, runsOn, endsWith, current, previous);
            // Asked again after all the saving, since the moves and renames in the folder must not
            // have let go of the lock.
            Assert.Throws<DataFolderException>(() => DataFolder.Open(Dir, lockFiles));
        }
        finally
        {
            // An immutable entry cannot be deleted, so the mark has to go before Dispose removes
            // the root folder. The data folder is already closed here, as its using ends with the
            // try block.
            if (immutable) Immutable.Set(Lock, on: false);
        }
        if (trouble == "a folder at the lock name") Assert.True(Directory.Exists(Lock + ".aside"));
        if (trouble == "a lock file that cannot be opened") Assert.Equal("no entry", File.ReadAllText(Lock + ".aside"));
        // Once the game has gone, the folder is free for the next one.
        DataFolder.Open(Dir, lockFiles).Dispose();
    }

    void RunThrough(string trouble, int runsOn, int endsWith, byte[] current, byte[] previous)
    {
        // Matches the two cases with an unreadable current file. The one that starts with "an
        // unreadable previous" is handled separately below, as its saves are expected to work.
        bool unreadable = trouble.StartsWith("unreadable", StringComparison.Ordinal);
        if (trouble.EndsWith("alone", StringComparison.Ordinal)) File.Delete(Previous);
        // With both generations gone and a folder at the current name there is nothing to load, so
        // the level reads 0 and the new value 5 wins in the end.
        if (trouble == "a folder at the current name") { File.Delete(Current); File.Delete(Previous); Directory.CreateDirectory(Current); }
        // The read hook looks at this variable at every call, so clearing it later makes the file
        // readable while the store stays open.
        bool blocked = true;
        double clock = 0;

        using (SettingsStore store = unreadable ? OpenWithUnreadable(Current, () => blocked)
            : trouble == "an unreadable previous generation" ? OpenWithUnreadable(Previous, () => blocked) : Open())
        {
            Assert.Equal(runsOn, store.GetInt("level"));
            // These obstacles are put in place after loading, so the store first meets them when
            // it saves.
            if (trouble == "a folder at the previous name") { File.Delete(Previous); Directory.CreateDirectory(Previous); }
            if (trouble == "a folder at the temp name") Directory.CreateDirectory(Temp);
            if (trouble == "a stale temp file") File.WriteAllText(Temp, "left by a crash");
            var healthy = store.Files.CreateTemp;
            if (trouble == "a full disk") store.Files.CreateTemp = DiskFull.After(7);

            store.SetInt("level", 5);
            RunFrames(store, ref clock, 3);
            store.Flush();
            if (unreadable || trouble == "a full disk")
            {
                // Nothing was overwritten or rotated away, and the player heard about it once.
                Assert.True(store.CannotSave);
                // Reads the file directly and not through the store's hook, so it works while the
                // store is still refused.
                Assert.Equal(current, File.ReadAllBytes(Current));
                if (File.Exists(Previous)) Assert.Equal(previous, File.ReadAllBytes(Previous));
                Assert.NotNull(store.TakeProblem());
                // Twenty more seconds of failing saves must not raise the message a second time.
                RunFrames(store, ref clock, 20);
                Assert.Null(store.TakeProblem());
            }

            blocked = false;
            store.Files.CreateTemp = healthy;
            // Gives the store time to try again by itself; no setting is changed and Flush is not
            // called.
            RunFrames(store, ref clock, 20);
            Assert.False(store.CannotSave);
            // A file that could not be read held newer progress than this run started from: it wins.
            Assert.Equal(endsWith, store.GetInt("level"));
        }

        using SettingsStore after = Open();
        Assert.Equal(endsWith, after.GetInt("level"));
        Assert.False(File.Exists(Temp));
        // The file that could not be read makes way for the new previous generation, but is kept
        // unchanged under another name.
        if (trouble == "an unreadable previous generation") Assert.Equal(previous, File.ReadAllBytes(Previous + ".unreadable"));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void UrgentKey_IsOnDiskAtTheEndOfItsFrame_OthersWaitForTheDelay()
    {
        using SettingsStore store = Open();
        store.SavesAtOnce = key => key == "Cash";

        store.SetInt("music", 1);
        Assert.False(store.EndOfFrame(10.0));
        store.WaitForWrites();
        Assert.False(File.Exists(Current));

        store.SetInt("Cash", 550);
        // Only 0.02 seconds have passed since the music change was first seen, far below the half
        // second, so it is the urgent key that starts this save.
        Assert.True(store.EndOfFrame(10.02));
        store.WaitForWrites();
        using (SettingsStore peek = new(Dir, new Log(echoToStderr: false)))
        {
            Assert.Equal(550, peek.GetInt("Cash"));
            // A save writes all settings, so the waiting music value goes to disk along with the
            // urgent one.
            Assert.Equal(1, peek.GetInt("music"));
        }
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void EndOfFrame_WhenClean_AllocatesNothing()
    {
        using SettingsStore store = Open();
        store.SetInt("a", 1);
        store.Flush();
        // One frame before measuring keeps one-time allocations out of the count.
        store.EndOfFrame(0);

        // Counts the current thread alone, which is the one that runs the frames. The loop covers
        // about 16.7 seconds of them.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) store.EndOfFrame(i / 60.0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>A temp file on a disk that fills up: the first bytes land, then every write fails as a full disk does.</summary>
sealed class DiskFull(Stream inner, int room) : Stream
{
    /// <summary>
    /// Returns a factory that fits CreateTemp. Each temp file gets a new stream with the full
    /// allowance, so a retry fails after the same number of bytes as the first attempt.
    /// </summary>
    public static Func<string, Stream> After(int bytes) =>
        path => new DiskFull(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None), bytes);

    /// <summary>
    /// Passes on to the span overload so that both ways of writing draw on the same room.
    /// </summary>
    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        // With room for 10, a write of 8 passes and leaves 2; a following write of 5 lands 2 bytes
        // and then throws. A write that fits exactly does not throw.
        int fits = Math.Min(room, buffer.Length);
        inner.Write(buffer[..fits]);
        room -= fits;
        if (fits < buffer.Length) throw new IOException("No space left on device");
    }

    public override void Flush() => inner.Flush();
    /// <summary>
    /// Closes the real file too, so that its handle is released and the bytes that landed can be
    /// cleaned up by name.
    /// </summary>
    protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
    public override bool CanRead => false;
    /// <summary>
    /// The stream is for writing from start to end: length and position can be read, while reading,
    /// seeking and resizing throw.
    /// </summary>
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
