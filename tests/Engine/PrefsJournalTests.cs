/*
 * Tests PreferenceStore against real files: a JSON snapshot plus numbered journal files whose
 * records are replayed on top of it. A typical test sets values, calls Save and often Flush, then
 * opens the same path again, which stands for a restart because the new store knows only what the
 * files hold. Size thresholds on the store choose between rewriting, appending and rotating.
 * Trouble is made by editing, truncating or copying files, or by putting a folder where a file
 * should go. Results are read from the reopened store, the folder and the shared Debug history.
 */
using BeatDuel.Engine;
using Xunit;

namespace BeatDuel.Tests.Engine.Core;

/// <summary>
/// The preference journal: exact round trips in each way of writing, deletions across restarts,
/// torn and damaged records, every crash point of a rotation, and damaged snapshots.
/// </summary>
public sealed class PrefsJournalTests : IDisposable
{
    readonly TestWorld tw = new();
    readonly string path;
    /// <summary>
    /// Stores handed out by Open are listed here so that Dispose can flush them before the folder
    /// goes; a store opened any other way would escape that.
    /// </summary>
    readonly List<PreferenceStore> opened = new();

    public PrefsJournalTests() => path = Path.Combine(tw.DataDir, "prefs-under-test.json");

    public void Dispose()
    {
        // Background work must not outlive the folder (it would log into a later test).
        foreach (var s in opened) s.Flush();
        tw.Dispose();
    }

    /// <summary>
    /// Several stores may be open on one path in a test; the earlier ones are simply no longer used
    /// for writing once a later one takes over.
    /// </summary>
    PreferenceStore Open(string? at = null)
    {
        var s = PreferenceStore.Open(at ?? path);
        opened.Add(s);
        return s;
    }

    /// <summary>"rewrite": a tiny store rewritten whole; "journal": records appended; "snapshot": every save rotated into a snapshot.</summary>
    PreferenceStore OpenIn(string mode, string? at = null)
    {
        var s = Open(at);
        // With int.MaxValue a store counts as small whatever it holds and is rewritten whole; with
        // 0 it never does and goes through the journal. The thresholds are set after loading, so
        // they steer saves and not the load.
        s.SmallStoreBytes = mode == "rewrite" ? int.MaxValue : 0;
        // Both limits at 0 mean a journal is already due for rotation after one record, so each
        // save that writes something rotates.
        if (mode == "snapshot") { s.CompactBytes = 0; s.CompactSnapshotFactor = 0; }
        return s;
    }

    /// <summary>
    /// Swaps the extension and adds the generation: prefs-under-test.json with generation 1 gives
    /// prefs-under-test.journal.1.
    /// </summary>
    string JournalFile(long generation, string? at = null) => Path.ChangeExtension(at ?? path, ".journal") + "." + generation;

    /// <summary>
    /// Lists names without the copies kept aside after damage. The order is by text, so generation
    /// 10 would sort before 2; tests that compare or index the names rely on low generations.
    /// </summary>
    static string[] JournalFiles(string dir) =>
        Directory.GetFiles(dir, "*.journal.*").Where(f => !f.EndsWith(PreferenceStore.AsideSuffix, StringComparison.Ordinal))
            .Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    static int JournalWarnings() =>
        Debug.History.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("Preferences journal", StringComparison.Ordinal));

    /// <summary>
    /// Looks at the whole history since it was last cleared. A test that provokes a warning on
    /// purpose must call Debug.ClearHistory before using this.
    /// </summary>
    static void AssertNoTrouble()
    {
        Assert.Equal(0, JournalWarnings());
        Assert.False(Debug.HistoryContains("Preferences", LogLevel.Error));
    }

    /// <summary>
    /// Freezes the folder as a crash at this moment would leave it, while the store goes on with
    /// the original. Only files at the top level are copied, and the caller has to delete the copy.
    /// </summary>
    static string CopyFolder(string from)
    {
        string to = Path.Combine(Path.GetTempPath(), "beatduel-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        return to;
    }

    /// <summary>
    /// Chosen to catch lossy storage: an embedded NUL, surrogate pairs, line separators, characters
    /// that JSON escapes, and an e with a separate accent that normalising would merge into one
    /// character.
    /// </summary>
    static readonly string[] Texts =
    {
        "", "plain", "Zoë naïve café", "日本語のテキスト", "🎵🎶 emoji 👩‍👩‍👧", "e\u0301 combining", "مرحبا بالعالم",
        "nul \u0000 inside", "line\nbreaks\r\n and \u2028 separators", "quotes \" and \\ backslash", new string('w', 5000),
    };

    /// <summary>
    /// Edge values for exactness: negative zero, numbers below the normal float range such as
    /// 1e-40, and the largest magnitudes. 16777217 has no float of its own and becomes 16777216
    /// before it is stored.
    /// </summary>
    static readonly float[] Floats =
    {
        0.1f, 1f / 3f, -0f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue, 1e-40f, 16777217f, 3.4028233e38f,
    };

    [Theory]
    [InlineData("rewrite")]
    [InlineData("journal")]
    [InlineData("snapshot")]
    public void Texts_ints_and_floats_come_back_exactly(string mode)
    {
        var s = OpenIn(mode);
        for (int i = 0; i < Texts.Length; i++) s.SetString("ключ 🔑 " + i, Texts[i]);
        for (int i = 0; i < Floats.Length; i++) s.SetFloat("float " + i, Floats[i]);
        s.SetFloat("nan", float.NaN);
        s.SetFloat("inf", float.PositiveInfinity);
        s.SetInt("max", int.MaxValue);
        s.SetInt("min", int.MinValue);
        s.Save();
        s.Flush();

        var r = Open();
        for (int i = 0; i < Texts.Length; i++) Assert.Equal(Texts[i], r.GetString("ключ 🔑 " + i, "?"));
        // Bits are compared because == treats 0 and -0 as equal. The NaN default cannot match an
        // entry of Floats, so a missing key fails as well.
        for (int i = 0; i < Floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(Floats[i]), BitConverter.SingleToInt32Bits(r.GetFloat("float " + i, float.NaN)));
        // Not a number and infinities are stored as 0, as they always were.
        Assert.Equal(0f, r.GetFloat("nan", 5f));
        Assert.Equal(0f, r.GetFloat("inf", 5f));
        Assert.Equal(int.MaxValue, r.GetInt("max"));
        Assert.Equal(int.MinValue, r.GetInt("min"));
        // The 4 are the keys "nan", "inf", "max" and "min".
        Assert.Equal(Texts.Length + Floats.Length + 4, r.Count);
        AssertNoTrouble();
    }

    [Theory]
    [InlineData("rewrite")]
    [InlineData("journal")]
    [InlineData("snapshot")]
    public void Deletions_survive_restarts(string mode)
    {
        var s1 = OpenIn(mode);
        s1.SetInt("a", 1);
        s1.SetInt("b", 2);
        s1.SetString("c", "three");
        s1.Save();
        s1.Flush();

        var s2 = OpenIn(mode);
        // This store knows "b" only from the files, so the deletion itself has to be written;
        // removing the key from memory alone would let it return in s3.
        s2.DeleteKey("b");
        s2.Save();
        s2.Flush();

        var s3 = OpenIn(mode);
        Assert.Equal(new[] { "a", "c" }, s3.Keys().Order(StringComparer.Ordinal));
        // A delete-all followed by sets in the same save: only the later sets remain.
        s3.DeleteAll();
        s3.SetInt("d", 4);
        s3.Save();
        s3.Flush();

        var s4 = OpenIn(mode);
        Assert.Equal(new[] { "d" }, s4.Keys());
        Assert.Equal(4, s4.GetInt("d"));
        s4.DeleteKey("d");
        s4.Save();
        s4.Flush();

        Assert.Equal(0, Open().Count);
        AssertNoTrouble();
    }

    /// <summary>
    /// Joins each file's name and full content in hex, so a new, missing or altered file changes
    /// the result even when its length stays the same.
    /// </summary>
    static string FolderState(string dir) =>
        string.Join("|", Directory.GetFiles(dir).Order(StringComparer.Ordinal).Select(f => Path.GetFileName(f) + ":" + Convert.ToHexString(File.ReadAllBytes(f))));

    [Theory]
    [InlineData("rewrite")]
    [InlineData("journal")]
    [InlineData("snapshot")]
    public void Setting_the_value_a_key_holds_writes_nothing_but_a_different_bit_pattern_does(string mode)
    {
        var s1 = OpenIn(mode);
        s1.SetInt("count", 7);
        s1.SetFloat("volume", 0.3f);
        s1.SetFloat("zero", -0f);
        s1.SetString("name", "Zoë");
        s1.Save();
        s1.Flush();
        string before = FolderState(tw.DataDir);

        // After a restart: what the start sets again is what the files already hold.
        var s2 = OpenIn(mode);
        s2.SetInt("count", 7);
        s2.SetFloat("volume", 0.3f);
        s2.SetFloat("zero", -0f);
        s2.SetString("name", "Zoë");
        s2.Save();
        s2.Flush();
        Assert.Equal(before, FolderState(tw.DataDir));

        // 0 is not -0; a key deleted and set back in the same save is written; an int is not the same float.
        s2.SetFloat("zero", 0f);
        s2.DeleteKey("name");
        s2.SetString("name", "Zoë");
        // The key held an int, and the float takes its place although both are 7. Reading it as an
        // int afterwards gives the default 0, so a key has one type at a time.
        s2.SetFloat("count", 7f);
        s2.Save();
        s2.Flush();
        Assert.NotEqual(before, FolderState(tw.DataDir));
        var r = Open();
        Assert.Equal(0, BitConverter.SingleToInt32Bits(r.GetFloat("zero", 5f)));
        Assert.Equal("Zoë", r.GetString("name"));
        Assert.Equal(7f, r.GetFloat("count"));
        Assert.Equal(0, r.GetInt("count", 0));
        AssertNoTrouble();
    }

    [Fact]
    public void Each_save_appends_one_record_and_a_store_that_shrinks_goes_back_to_one_file()
    {
        var s = OpenIn("journal");
        s.SetInt("a", 1);
        s.Save();
        // Read straight after Save without a Flush: the record has to be in the file when Save
        // returns.
        long one = new FileInfo(JournalFile(1)).Length;
        s.SetInt("a", 2);
        s.SetInt("b", 3);
        s.Save();
        s.Save(); // nothing changed: nothing written
        long two = new FileInfo(JournalFile(1)).Length;
        Assert.True(two > one);
        Assert.False(File.Exists(path));

        // A rotation of a store that is now tiny hands it back to whole rewrites.
        s.SmallStoreBytes = 1024;
        s.CompactBytes = 0;
        s.DeleteAll();
        s.SetInt("left", 1);
        s.Save();
        s.SetInt("left", 2);
        s.Save();
        Assert.Empty(JournalFiles(tw.DataDir));
        Assert.Contains("\"left\":2", File.ReadAllText(path));
        Assert.Equal(new[] { "left" }, Open().Keys());
        AssertNoTrouble();
    }

    [Theory]
    [InlineData(1)]     // one byte of the header
    [InlineData(11)]    // all but one byte of the header
    [InlineData(12)]    // the header without its payload
    [InlineData(-1)]    // all but the last byte
    public void A_torn_last_record_is_dropped_with_one_warning_and_cut_off_before_the_next_write(int keep)
    {
        var s = OpenIn("journal");
        s.SetInt("x", 1);
        s.Save();
        s.SetInt("x", 2);
        s.Save();
        long good = new FileInfo(JournalFile(1)).Length;
        s.SetInt("x", 3);
        s.SetString("late", "lost");
        s.Save();
        s.Flush();
        long full = new FileInfo(JournalFile(1)).Length;
        // A positive keep counts bytes of the third record: 11 leaves the file at good + 11, one
        // short of the 12-byte header. The -1 counts back from the end, leaving full - 1.
        using (var fs = new FileStream(JournalFile(1), FileMode.Open)) fs.SetLength(keep > 0 ? good + keep : full + keep);

        var r = Open();
        Assert.Equal(2, r.GetInt("x"));
        // "x" = 3 and "late" were saved together in one record, so they are lost together, and "x"
        // falls back to 2 from the record before.
        Assert.False(r.HasKey("late"));
        Assert.Equal(1, JournalWarnings());
        Assert.True(Debug.HistoryContains("incomplete record", LogLevel.Warning));
        Assert.False(File.Exists(path + ".bad"));

        Debug.ClearHistory();
        r.SetInt("x", 4);
        r.Save();
        r.Flush();
        // Left in place, the torn bytes would hide the new record from the next load.
        Assert.Equal(4, Open().GetInt("x"));
        AssertNoTrouble();
    }

    /// <summary>
    /// Kinds of damage to a record that is not the last one. Unlike a torn end, these get the
    /// journal copied aside before it is cut.
    /// </summary>
    public enum Damage { PayloadByte, Checksum, Magic, HugeLength, ZeroedTail }

    [Theory]
    [InlineData(Damage.PayloadByte)]
    [InlineData(Damage.Checksum)]
    [InlineData(Damage.Magic)]
    [InlineData(Damage.HugeLength)]
    [InlineData(Damage.ZeroedTail)]
    public void A_damaged_record_in_the_middle_ends_the_replay_there(Damage damage)
    {
        var s = OpenIn("journal");
        var starts = new List<long>();
        for (int i = 0; i < 5; i++)
        {
            // The file length before a save is where that save's record will begin, so starts[2]
            // points at the record for "k2". The first save finds no file and begins at 0.
            starts.Add(File.Exists(JournalFile(1)) ? new FileInfo(JournalFile(1)).Length : 0);
            s.SetInt("k" + i, i);
            s.SetInt("last", i);
            s.Save();
        }
        s.Flush();
        byte[] bytes = File.ReadAllBytes(JournalFile(1));
        int at = (int)starts[2];
        switch (damage)
        {
            // The 12 skips the header and the 9 goes on into the payload. Flipping a bit
            // guarantees a changed byte, whatever stood there.
            case Damage.PayloadByte: bytes[at + 12 + 9] ^= 0x40; break;
            case Damage.Checksum: bytes[at + 8] ^= 0x01; break;
            case Damage.Magic: bytes[at] = (byte)'X'; break;
            // Offset 7 is the top byte of the length, so the record now claims at least 0x7F000000
            // bytes, about 2.1 billion, far more than the file holds.
            case Damage.HugeLength: bytes[at + 7] = 0x7F; break;
            case Damage.ZeroedTail: Array.Clear(bytes, at, bytes.Length - at); break;
        }
        File.WriteAllBytes(JournalFile(1), bytes);

        var r = Open();
        Assert.Equal(new[] { "k0", "k1", "last" }, r.Keys().Order(StringComparer.Ordinal));
        // Records 0 and 1 are intact, and the second set "last" to 1. Records 3 and 4 are
        // undamaged too but must not be applied, since the change between them and record 1 is
        // missing.
        Assert.Equal(1, r.GetInt("last"));
        Assert.Equal(1, JournalWarnings());
        Assert.False(File.Exists(path + ".bad"));
        // Before anything is cut, the journal as it was is kept aside, and the line says where.
        Assert.Equal(bytes, File.ReadAllBytes(JournalFile(1) + PreferenceStore.AsideSuffix));
        Assert.True(Debug.HistoryContains("; kept as prefs-under-test.journal.1.bad;", LogLevel.Warning));

        // The next save cuts the journal at the bad record: the records after it never come back.
        Debug.ClearHistory();
        r.SetInt("new", 9);
        r.Save();
        r.Flush();
        var again = Open();
        Assert.Equal(new[] { "k0", "k1", "last", "new" }, again.Keys().Order(StringComparer.Ordinal));
        Assert.Equal(1, again.GetInt("last"));
        AssertNoTrouble();
    }

    [Fact]
    public void A_damaged_record_in_an_older_journal_file_also_hides_the_newer_files_until_they_are_removed()
    {
        var s = OpenIn("snapshot");
        s.HoldBackgroundWork = true; // rotations start new files, but no snapshot is written
        s.SetInt("a", 1);
        s.Save();
        s.SetInt("b", 2);
        s.Save();
        // Two saves leave three files: each writes its record and then starts the next generation,
        // so the third is the one waiting for records.
        Assert.Equal(new[] { "prefs-under-test.journal.1", "prefs-under-test.journal.2", "prefs-under-test.journal.3" }, JournalFiles(tw.DataDir));
        string dir = CopyFolder(tw.DataDir);
        try
        {
            string copy = Path.Combine(dir, Path.GetFileName(path));
            byte[] first = File.ReadAllBytes(JournalFile(1, copy));
            // Damages the last byte of the oldest file. With no snapshot and its only record
            // unreadable, nothing can be loaded, and "b" in the second file must not appear
            // without what came before it.
            first[^1] ^= 0xFF;
            File.WriteAllBytes(JournalFile(1, copy), first);

            var r = Open(copy);
            Assert.Equal(0, r.Count);
            Assert.Equal(1, JournalWarnings());
            Debug.ClearHistory();
            r.SetInt("c", 3);
            r.Save();
            r.Flush();
            // The save cuts file 1 at the bad record, appends "c" there and removes the newer
            // files. Had they stayed, "b" would be replayed on the next load now that file 1 reads
            // well again.
            Assert.Equal(new[] { "prefs-under-test.journal.1" }, JournalFiles(dir));
            Assert.Equal(new[] { "c" }, Open(copy).Keys());
            AssertNoTrouble();
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Stages in the order a rotation passes them: start a new journal, write the temporary
    /// snapshot, rename it, delete the old journals. The last two before Done stand for deletions
    /// that got only partway.
    /// </summary>
    public enum CrashPoint { NewJournalStarted, SnapshotHalfWritten, SnapshotRenamed, OldestJournalLeft, NewerOldJournalLeft, Done }

    /// <summary>
    /// The stages are assembled from two states of the same store: the folder copied while
    /// background work was held back, and the folder after that work ran. Each must load as a = 10,
    /// c = "three", d = 0.25 and no "b".
    /// </summary>
    [Theory]
    [InlineData(CrashPoint.NewJournalStarted)]
    [InlineData(CrashPoint.SnapshotHalfWritten)]
    [InlineData(CrashPoint.SnapshotRenamed)]
    [InlineData(CrashPoint.OldestJournalLeft)]
    [InlineData(CrashPoint.NewerOldJournalLeft)]
    [InlineData(CrashPoint.Done)]
    public void Every_crash_point_of_a_rotation_loads_the_latest_state(CrashPoint point)
    {
        // A first rotation, completed: an older snapshot and a journal on top of it.
        var s = OpenIn("snapshot");
        s.SetInt("a", 1);
        s.SetInt("b", 2);
        s.Save();
        s.Flush();
        string olderSnapshot = File.ReadAllText(path);
        // Stops further rotations, so the next two saves stay in the journal on top of the first
        // snapshot.
        s.CompactBytes = long.MaxValue;
        s.SetInt("a", 10);
        s.Save();
        s.DeleteKey("b");
        s.Save();

        // Two more rotations whose background work has not run: the newest snapshot waits to be
        // written, and two old journal files wait to be deleted after it.
        s.CompactBytes = 0;
        s.HoldBackgroundWork = true;
        s.SetFloat("d", 0.25f);
        s.Save();
        s.SetString("c", "three");
        s.Save();
        string[] during = JournalFiles(tw.DataDir);
        Assert.Equal(3, during.Length);
        string rotating = CopyFolder(tw.DataDir);
        Assert.Equal(olderSnapshot, File.ReadAllText(Path.Combine(rotating, Path.GetFileName(path))));
        // Flush also carries out the work held back: the newest snapshot is written and the two
        // old journals go, leaving the current one.
        s.Flush();
        string[] after = JournalFiles(tw.DataDir);
        Assert.Single(after);
        Assert.NotEqual(olderSnapshot, File.ReadAllText(path));

        // Before the rename the old snapshot still counts, so those stages use the earlier copy.
        // The later stages start from the finished folder and get old journals put back.
        string dir = point is CrashPoint.NewJournalStarted or CrashPoint.SnapshotHalfWritten ? rotating : CopyFolder(tw.DataDir);
        try
        {
            string copy = Path.Combine(dir, Path.GetFileName(path));
            switch (point)
            {
                case CrashPoint.SnapshotHalfWritten:
                    byte[] fresh = File.ReadAllBytes(path);
                    // Half a snapshot under the temporary name: the load has to go by the old
                    // snapshot and the journals, and must not take this file for a real one.
                    File.WriteAllBytes(copy + ".tmp", fresh[..(fresh.Length / 2)]);
                    break;
                case CrashPoint.SnapshotRenamed:
                case CrashPoint.OldestJournalLeft:
                case CrashPoint.NewerOldJournalLeft:
                    // The old journal files are still there: all of them, or one of the two.
                    var left = point switch
                    {
                        CrashPoint.SnapshotRenamed => during[..2],
                        CrashPoint.OldestJournalLeft => during[..1],
                        _ => during[1..2],
                    };
                    foreach (var f in left) File.Copy(Path.Combine(rotating, f), Path.Combine(dir, f), overwrite: true);
                    break;
            }

            var r = Open(copy);
            Assert.Equal(10, r.GetInt("a"));
            Assert.False(r.HasKey("b"));
            Assert.Equal("three", r.GetString("c"));
            Assert.Equal(0.25f, r.GetFloat("d"));
            Assert.Equal(3, r.Count);
            AssertNoTrouble();
            Assert.False(File.Exists(copy + ".bad"));

            // Going on from the crash point loses nothing either.
            r.SetInt("e", 5);
            r.DeleteKey("c");
            r.Save();
            // Opened without flushing r, so the set and the deletion must have reached the files
            // when Save returned.
            var next = Open(copy);
            Assert.Equal(new[] { "a", "d", "e" }, next.Keys().Order(StringComparer.Ordinal));
            Assert.Equal(10, next.GetInt("a"));
            AssertNoTrouble();
        }
        finally
        {
            // For the early stages dir and rotating are the same folder, hence Distinct. Errors in
            // deleting are swallowed so that they do not replace the test's own result.
            foreach (var d in new[] { dir, rotating }.Distinct())
                try { Directory.Delete(d, true); } catch { }
        }
    }

    [Fact]
    public void A_snapshot_that_cannot_be_written_leaves_the_old_journal_in_place()
    {
        var s = OpenIn("journal");
        s.SetInt("a", 1);
        s.Save();
        // A folder where the temporary snapshot should go makes the background write fail.
        Directory.CreateDirectory(path + ".tmp");
        s.CompactBytes = 0;
        s.CompactSnapshotFactor = 0;
        s.SetInt("b", 2);
        s.Save();
        s.Flush();
        Directory.Delete(path + ".tmp");
        Assert.True(Debug.HistoryContains("snapshot could not be written", LogLevel.Warning));
        // The numbers may have gaps: 2 is absent, yet both keys load. File 1 has to stay because
        // no snapshot holds its contents yet.
        Assert.Equal(new[] { "prefs-under-test.journal.1", "prefs-under-test.journal.3" }, JournalFiles(tw.DataDir));
        Assert.Equal(new[] { "a", "b" }, Open().Keys().Order(StringComparer.Ordinal));

        // The next rotation writes it and only then removes the old files.
        Debug.ClearHistory();
        s.SetInt("c", 3);
        s.Save();
        s.Flush();
        Assert.True(File.Exists(path));
        Assert.Equal(new[] { "prefs-under-test.journal.4" }, JournalFiles(tw.DataDir));
        Assert.Equal(new[] { "a", "b", "c" }, Open().Keys().Order(StringComparer.Ordinal));
        AssertNoTrouble();
    }

    [Fact]
    public void A_damaged_snapshot_keeps_the_newer_journal_records_and_the_next_save_writes_a_good_one()
    {
        var s = OpenIn("snapshot");
        s.SetInt("in snapshot", 1);
        s.Save();
        s.Flush();
        // Keeps the second key out of the snapshot, so that damaging the snapshot costs only the
        // first key.
        s.CompactBytes = long.MaxValue;
        s.SetInt("in journal", 2);
        s.Save();
        s.Flush();
        File.WriteAllText(path, "{ damaged");

        var r = Open();
        // Open leaves the thresholds at their defaults, so this sets the store to journalling for
        // the save that follows.
        r.SmallStoreBytes = 0;
        Assert.Equal(new[] { "in journal" }, r.Keys());
        Assert.True(Debug.HistoryContains("damaged", LogLevel.Error));
        Assert.Equal("{ damaged", File.ReadAllText(path + ".bad"));

        r.SetInt("after", 3);
        r.Save();
        r.Flush();
        Debug.ClearHistory();
        var again = Open();
        Assert.Equal(new[] { "after", "in journal" }, again.Keys().Order(StringComparer.Ordinal));
        AssertNoTrouble();
    }

    [Fact]
    public void A_file_from_before_the_journal_loads_and_takes_records_on_top()
    {
        // A snapshot alone, with the keys grouped by type and no journal beside it. The save adds
        // a record with coins = 6, which must win over the 5 in the file, while the untouched keys
        // still come from the snapshot.
        File.WriteAllText(path, "{\"format\":1,\"int\":{\"coins\":5},\"float\":{\"vol\":0.5},\"string\":{\"name\":\"Zoë\"}}");
        var s = OpenIn("journal");
        Assert.Equal(5, s.GetInt("coins"));
        s.SetInt("coins", 6);
        s.Save();

        var r = Open();
        Assert.Equal(6, r.GetInt("coins"));
        Assert.Equal(0.5f, r.GetFloat("vol"));
        Assert.Equal("Zoë", r.GetString("name"));
        AssertNoTrouble();
    }

    [Fact]
    public void A_failed_journal_write_keeps_the_change_pending()
    {
        var s = OpenIn("journal");
        Directory.CreateDirectory(JournalFile(1)); // where the journal should go
        s.SetInt("level", 4);
        s.Save();
        Directory.Delete(JournalFile(1));
        // The failure is logged and not thrown, so the caller of Save learns of it only through
        // the log.
        Assert.True(Debug.HistoryContains("could not be saved", LogLevel.Error));
        Assert.False(Open().HasKey("level"));

        // Nothing is set again here, so this save writes "level" only because the failed one left
        // the change pending.
        s.Save();
        Assert.Equal(4, Open().GetInt("level"));
    }

    [Fact]
    public void Saves_from_several_threads_all_land()
    {
        var s = OpenIn("journal");
        s.CompactBytes = 2048; // rotations happen while the threads write
        // Each thread has its own two keys, so its last round decides their values: 299 and "v299"
        // whatever the interleaving. The 1200 saves pass the 2048-byte limit many times over.
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 300; i++)
            {
                s.SetInt("t" + t, i);
                s.SetString("text" + t, "v" + i);
                s.Save();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        s.Flush();

        var r = Open();
        for (int t = 0; t < 4; t++)
        {
            Assert.Equal(299, r.GetInt("t" + t));
            Assert.Equal("v299", r.GetString("text" + t));
        }
        AssertNoTrouble();
    }

    [Fact]
    public void The_record_checksum_is_the_standard_crc32()
    {
        // The value is the well-known check result of CRC-32 for these nine digits. Another
        // algorithm would make existing journal records fail their check, and the load would stop
        // at the first of them.
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
        Assert.Equal(0u, Crc32.Compute(ReadOnlySpan<byte>.Empty));
    }

    [Fact]
    public void A_torn_end_is_not_kept_aside_and_a_second_damage_replaces_the_first_copies()
    {
        var s = OpenIn("journal");
        for (int i = 0; i < 3; i++) { s.SetInt("k" + i, i); s.Save(); }
        s.Flush();
        byte[] bytes = File.ReadAllBytes(JournalFile(1));
        // Three bytes are missing from the last record, which counts as an interrupted write: it
        // is dropped without a copy.
        File.WriteAllBytes(JournalFile(1), bytes[..^3]);
        Open();
        Assert.Empty(Directory.GetFiles(tw.DataDir, "*" + PreferenceStore.AsideSuffix));

        File.WriteAllText(JournalFile(7) + PreferenceStore.AsideSuffix, "from an earlier damage");
        // The array still holds the full file, so this record has its whole length but a wrong
        // last byte. That is damage and not a torn end, so a copy is kept, and the older copy of
        // generation 7 goes.
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(JournalFile(1), bytes);
        Open();
        Assert.Equal(new[] { "prefs-under-test.journal.1.bad" },
            Directory.GetFiles(tw.DataDir, "*" + PreferenceStore.AsideSuffix).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("held")]      // the background snapshot never gets its turn
    [InlineData("failing")]   // every snapshot write fails
    public void The_number_of_journal_files_stays_bounded_and_every_change_survives(string trouble)
    {
        var s = OpenIn("snapshot");
        // Held work means that no snapshot gets written in the loop, and the folder at the
        // temporary path makes each attempt fail. Either way old journals cannot be dropped in the
        // usual manner while 40 saves ask for rotations.
        if (trouble == "held") s.HoldBackgroundWork = true;
        else Directory.CreateDirectory(path + ".tmp");
        int most = 0;
        for (int i = 0; i < 40; i++)
        {
            s.SetInt("k" + i, i);
            s.Save();
            // Measured after each save, since the count could rise above the limit in between and
            // be back below it at the end.
            most = Math.Max(most, JournalFiles(tw.DataDir).Length);
        }
        Assert.InRange(most, 1, PreferenceStore.MaxJournalFiles);
        if (trouble == "failing")
        {
            s.Flush();
            Directory.Delete(path + ".tmp");
        }
        s.SetInt("after", 1);
        s.Save();
        s.Flush();
        Assert.InRange(JournalFiles(tw.DataDir).Length, 0, PreferenceStore.MaxJournalFiles);
        var r = Open();
        // The 40 keys of the loop and "after" make 41, so keeping the file count down has not cost
        // a change.
        Assert.Equal(41, r.Count);
        Assert.Equal(39, r.GetInt("k39"));
    }
}
