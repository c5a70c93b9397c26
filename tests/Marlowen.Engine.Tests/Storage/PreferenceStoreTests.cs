/*
 * Exercises PreferenceStore against real files in a temporary folder that belongs to one test.
 * Most tests follow one path: open a store, change entries, flush, then open a second store on the
 * same folder to see what reached the disk. Others plant a damaged file, stop a save just before
 * its rename, or block the temporary file, and then check that the last good data survives. The
 * fixed clock makes the names of files set aside predictable, and the captured log lines show what
 * was reported. Background saving is tested by holding the worker at the BeforeReplace hook.
 */
using System.Text;
using Marlowen.Engine.Diagnostics;
using Marlowen.Engine.Storage;

namespace Marlowen.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private static readonly DateTime Clock = new(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc);
    /// <summary>
    /// The stamp is Clock written in UTC down to the second, so the two constants must change
    /// together.
    /// </summary>
    private const string BrokenName = "prefs.broken-20240102T030405Z";

    /// <summary>
    /// These texts serve as keys and as values, so they must stay distinct: a repeated key would
    /// make the expected entry count wrong.
    /// </summary>
    private static readonly string[] OddTexts =
    [
        "",
        " ",
        "naïve ключ 名前",
        "quote \" and back\\slash",
        "line\nbreak\r\nand\ttab\0nul",
        "emoji 😀 pair",
        "{\"looks\":[\"like\",\"json\"]}",
        "</script><!--",
        "prefs.json.tmp",
    ];

    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share a folder. It is not
    /// created here; tests that plant a file before opening a store create it themselves.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "marlowen-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<(LogLevel Level, string Message)> log = [];

    public PreferenceStoreTests()
    {
        // Log.Written is static and would keep calling this instance after the test, so Dispose
        // has to unsubscribe.
        Log.Written += OnLog;
    }

    private string PrefsPath => Path.Combine(dir, "prefs.json");

    private string TempPath => Path.Combine(dir, "prefs.json.tmp");

    public void Dispose()
    {
        Log.Written -= OnLog;
        // Directory.Delete throws when the folder is missing, hence the check.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // Other tests log in parallel; keep only the lines about this test's folder.
    private void OnLog(LogLevel level, string message)
    {
        if (message.Contains(dir, StringComparison.Ordinal))
        {
            // Messages can arrive from a background save's thread as well as from the test's own,
            // and List is not made for concurrent adds.
            lock (log)
            {
                log.Add((level, message));
            }
        }
    }

    /// <summary>
    /// Each call builds a new store on the same folder, which stands for a restart of the program:
    /// it knows only what was saved.
    /// </summary>
    private PreferenceStore Open() => new(dir, () => Clock);

    [Fact]
    public void Every_kind_and_odd_keys_survive_a_reopen()
    {
        var store = Open();
        for (var i = 0; i < OddTexts.Length; i++)
        {
            // Each key gets the next text as its value, and the last wraps round to the first:
            // with 9 texts, index 8 stores text 0. A mix-up of key and value would therefore show.
            store.SetText(OddTexts[i], OddTexts[(i + 1) % OddTexts.Length]);
        }
        int[] ints = [int.MinValue, -1, 0, int.MaxValue];
        float[] floats = [1.5f, -0f, float.Epsilon, float.MaxValue, float.NaN, float.PositiveInfinity, float.NegativeInfinity, 0.1f];
        foreach (var n in ints)
        {
            store.SetInt($"int {n}", n);
        }
        for (var i = 0; i < floats.Length; i++)
        {
            store.SetFloat($"float {i}", floats[i]);
        }
        Assert.True(store.Flush());

        var reopened = Open();

        Assert.Equal(OddTexts.Length + ints.Length + floats.Length, reopened.Count);
        for (var i = 0; i < OddTexts.Length; i++)
        {
            Assert.True(reopened.Has(OddTexts[i]));
            Assert.Equal(OddTexts[(i + 1) % OddTexts.Length], reopened.GetText(OddTexts[i], "missing"));
        }
        foreach (var n in ints)
        {
            // 42 is not among the stored numbers, so a lost entry cannot pass by way of the
            // default.
            Assert.Equal(n, reopened.GetInt($"int {n}", 42));
        }
        for (var i = 0; i < floats.Length; i++)
        {
            // Bits are compared because -0 and 0 count as equal as floats, and a lost sign would
            // go unnoticed.
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(reopened.GetFloat($"float {i}", 42f)));
        }
        Assert.Contains("名前", File.ReadAllText(PrefsPath, Encoding.UTF8), StringComparison.Ordinal);
    }

    [Fact]
    public void Missing_keys_and_other_kinds_give_the_default_and_deletes_persist()
    {
        var store = Open();
        Assert.Equal("none", store.GetText("absent", "none"));
        Assert.Equal(7, store.GetInt("absent", 7));
        Assert.Equal(2.5f, store.GetFloat("absent", 2.5f));

        store.SetText("level", "3");
        // A text of "3" is not converted to a number; asking for another kind gives the default.
        Assert.Equal(9, store.GetInt("level", 9));
        // A key holds one kind at a time: setting the int replaces the text, as the next read
        // shows.
        store.SetInt("level", 3);
        Assert.Equal("x", store.GetText("level", "x"));
        Assert.Equal(3, store.GetInt("level"));

        store.SetText("keep", "1");
        store.SetText("drop", "1");
        // Delete tells whether there was an entry to remove, so the second call returns false.
        Assert.True(store.Delete("drop"));
        Assert.False(store.Delete("drop"));
        store.Flush();

        var reopened = Open();
        Assert.True(reopened.Has("keep"));
        Assert.False(reopened.Has("drop"));

        reopened.DeleteAll();
        reopened.Flush();
        Assert.Equal(0, Open().Count);
    }

    /// <summary>
    /// The cases run from text that is not JSON to JSON that breaks the format: no version, a wrong
    /// value type, two kinds in one entry, a null text, and an int beyond 2147483647. One bad entry
    /// condemns the whole file.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"entries\":{\"BestScore\":{\"int\":12},\"PlayerName\":{\"text\":\"Zo")]
    [InlineData("")]
    [InlineData("\u0001\u00ff garbage {{{")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"entries\":{}}")]
    [InlineData("{\"version\":1,\"entries\":{\"a\":{\"int\":\"12\"}}}")]
    [InlineData("{\"version\":1,\"entries\":{\"a\":{\"int\":1,\"text\":\"b\"}}}")]
    [InlineData("{\"version\":1,\"entries\":{\"a\":{\"text\":null}}}")]
    [InlineData("{\"version\":1,\"entries\":{\"a\":{\"int\":99999999999}}}")]
    public void An_unreadable_file_is_kept_aside_logged_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(PrefsPath, content);

        var store = Open();

        Assert.Equal(0, store.Count);
        // The file is moved, not copied, and its content must stay as it was.
        Assert.False(File.Exists(PrefsPath));
        Assert.Equal(content, File.ReadAllText(Path.Combine(dir, BrokenName)));
        var warning = Assert.Single(log);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(BrokenName, warning.Message, StringComparison.Ordinal);

        // The store stays usable after the failure, and saving again leaves the file set aside
        // untouched.
        store.SetInt("fresh", 1);
        Assert.True(store.Flush());
        Assert.Equal(1, Open().GetInt("fresh"));
        Assert.True(File.Exists(Path.Combine(dir, BrokenName)));
    }

    [Fact]
    public void A_file_set_aside_never_replaces_an_earlier_one()
    {
        Directory.CreateDirectory(dir);
        string[] contents = ["first", "second", "third"];
        // The clock stands still, so all three files want the same name; the later ones get -1 and
        // -2. Each Open moves prefs.json away, which lets the next round plant a new one.
        foreach (var text in contents)
        {
            File.WriteAllText(PrefsPath, text);
            Open();
        }

        Assert.Equal("first", File.ReadAllText(Path.Combine(dir, BrokenName)));
        Assert.Equal("second", File.ReadAllText(Path.Combine(dir, BrokenName + "-1")));
        Assert.Equal("third", File.ReadAllText(Path.Combine(dir, BrokenName + "-2")));
    }

    [Fact]
    public void A_crash_before_the_rename_leaves_the_old_file_whole_and_the_leftover_is_removed()
    {
        var store = Open();
        store.SetText("PlayerName", "before");
        store.SetInt("BestScore", 10);
        store.Flush();
        var saved = File.ReadAllBytes(PrefsPath);

        store.SetText("PlayerName", "after");
        store.SetInt("BestScore", 20);
        // The hook runs once the temporary file is written but before it replaces prefs.json.
        // Throwing there leaves the disk as a crash at that moment would, and Flush lets the
        // exception through.
        store.BeforeReplace = _ => throw new SimulatedCrash();
        Assert.Throws<SimulatedCrash>(() => store.Flush());

        Assert.Equal(saved, File.ReadAllBytes(PrefsPath));
        Assert.True(File.Exists(TempPath));

        // Opening reads prefs.json alone and removes the leftover temporary file.
        var reopened = Open();
        Assert.Equal("before", reopened.GetText("PlayerName"));
        Assert.Equal(10, reopened.GetInt("BestScore"));
        Assert.False(File.Exists(TempPath));
    }

    [Fact]
    public void A_stray_half_written_temporary_file_is_never_read()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(PrefsPath, "{\"version\":1,\"entries\":{\"a\":{\"text\":\"old\"}}}");
        File.WriteAllText(TempPath, "{\"version\":1,\"entries\":{\"a\":{\"te");

        var store = Open();

        Assert.Equal("old", store.GetText("a"));
        Assert.False(File.Exists(TempPath));
        // Clearing away a leftover is routine, so it must not be logged as a warning or worse.
        Assert.DoesNotContain(log, l => l.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_save_is_logged_once_kept_unsaved_and_saved_once_the_fault_is_gone(bool inBackground)
    {
        var store = Open();
        store.SetText("a", "old");
        store.Flush();
        var saved = File.ReadAllBytes(PrefsPath);
        store.SavesInBackground = inBackground;

        // A folder in the temporary file's place makes every save fail, whoever runs the tests.
        Directory.CreateDirectory(TempPath);
        store.SetText("a", "new");
        if (inBackground)
        {
            // The caller hears of it at a later call, which hands the entries over again.
            Assert.True(store.FlushInBackground());
            var reported = false;
            // The worker fails at its own pace, so the test polls up to 400 times with 10 ms
            // between, about 4 seconds, before giving up.
            for (var i = 0; i < 400 && !reported; i++)
            {
                Thread.Sleep(10);
                reported = !store.FlushInBackground();
            }
            Assert.True(reported, "the failure was never reported");
        }
        else
        {
            Assert.False(store.Flush());
            // The second failure must add no log line; the check for a single entry below relies
            // on that.
            Assert.False(store.Flush());
            Assert.True(store.IsDirty);
        }
        // Failed saves leave the previous file as it was, byte for byte.
        Assert.Equal(saved, File.ReadAllBytes(PrefsPath));
        Assert.Equal(LogLevel.Error, Assert.Single(log).Level);

        Directory.Delete(TempPath);
        Assert.True(store.Flush());

        Assert.False(store.IsDirty);
        Assert.Equal("new", Open().GetText("a"));
        // The first good save after a failure is logged as well, at Info level.
        Assert.Equal(LogLevel.Info, log[^1].Level);
    }

    [Fact]
    public void A_background_save_leaves_the_caller_free_and_the_file_ends_with_the_newest_copy()
    {
        var store = Open();
        store.SavesInBackground = true;
        using var hold = new ManualResetEventSlim();
        using var reached = new ManualResetEventSlim();
        // The hook runs on the worker. Its wait is limited to 20 seconds so that a failing test
        // cannot hang. Once set, hold stays set, so later saves pass straight through.
        store.BeforeReplace = _ =>
        {
            reached.Set();
            hold.Wait(TimeSpan.FromSeconds(20));
        };

        store.SetInt("a", 1);
        Assert.True(store.FlushInBackground());
        Assert.True(reached.Wait(TimeSpan.FromSeconds(20)), "the worker never started");
        // The worker is stuck before its rename, and the caller went on: it can change and hand over more.
        Assert.False(File.Exists(PrefsPath));
        store.SetInt("a", 2);
        store.FlushInBackground();
        store.SetInt("a", 3);
        store.FlushInBackground();
        // Entries handed to the worker count as clean although nothing is on disk yet.
        Assert.False(store.IsDirty);

        hold.Set();
        // Flush must return only when the newest copy is in place, because the file is read
        // straight afterwards.
        Assert.True(store.Flush());
        Assert.Equal(3, Open().GetInt("a"));
        Assert.False(File.Exists(TempPath));
    }

    [Fact]
    public void Flush_when_clean_writes_nothing_and_allocates_nothing()
    {
        var store = Open();
        Assert.True(store.Flush());
        Assert.False(File.Exists(PrefsPath));

        store.SetInt("a", 1);
        store.Flush();
        // With the file gone, any write during the loop would show by bringing it back.
        File.Delete(PrefsPath);
        store.SetInt("a", 1); // same value: nothing to save

        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        // The flushes before it have already run the code once.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            store.Flush();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.False(File.Exists(PrefsPath));
    }

    [Fact]
    public void Text_that_cannot_be_stored_is_refused_and_loses_nothing()
    {
        var store = Open();
        store.SetText("name", "kept");
        store.Flush();

        // Half of a surrogate pair has no valid UTF-8 form. It is refused on setting, as a value
        // and as a key, before the store changes or turns dirty.
        Assert.Throws<ArgumentException>(() => store.SetText("name", "broken \ud800 half"));
        Assert.Throws<ArgumentException>(() => store.SetInt("\udc00", 1));

        Assert.False(store.IsDirty);
        Assert.Equal("kept", store.GetText("name"));
    }

    /// <summary>
    /// Assert.Throws wants this exact type, so an I/O error from the store cannot pass for the
    /// planned crash.
    /// </summary>
    private sealed class SimulatedCrash : Exception;
}
