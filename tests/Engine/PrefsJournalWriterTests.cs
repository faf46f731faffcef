/*
 * Checks PrefsJournal, which encodes, reads and applies single records, and PrefsJournalWriter,
 * which keeps those records in numbered files beside the store. The file tests append through one
 * writer, close it, then replay through a second writer on the same path, as a restart would.
 * Replay returns a record number and changes the dictionary it is given, so both are checked. The
 * expected order after a restart is Find, Replay, Repair when the tail was bad, then Append. The
 * writers of a test share one gate object, which is also the lock held around Find, Replay and
 * Repair.
 */
using System.Buffers.Binary;
using BeatDuel.Engine;
using Xunit;

namespace BeatDuel.Tests.Engine.Core;

/// <summary>
/// The preference journal on its own: the record encoding byte for byte (journals written before must
/// still replay), how a record is read back and what counts as torn or damaged, and the journal
/// files: replay above the snapshot's number, the cut before the next write, the copy kept aside,
/// new files on rotation.
/// </summary>
public sealed class PrefsJournalWriterTests : IDisposable
{
    readonly TestWorld tw = new();
    readonly string store;
    /// <summary>
    /// Handed to the writers and locked here too, so a test and its writers use the same lock.
    /// </summary>
    readonly object gate = new();
    readonly List<PrefsJournalWriter> writers = new();

    public PrefsJournalWriterTests()
    {
        Directory.CreateDirectory(tw.DataDir);
        store = Path.Combine(tw.DataDir, "journal-under-test.json");
    }

    public void Dispose()
    {
        // Some writers were already closed by their test, so Close has to tolerate a second call.
        // This runs before the test world is disposed, so no writer still holds a journal file in
        // its folder.
        lock (gate)
            foreach (var w in writers) w.Close();
        tw.Dispose();
    }

    PrefsJournalWriter Writer()
    {
        var w = new PrefsJournalWriter(store, gate);
        writers.Add(w);
        // Find runs before a test gets the writer. Some callers already hold the gate when they
        // call Writer(); that works because a C# lock can be taken again by the thread that holds
        // it.
        lock (gate) w.Find();
        return w;
    }

    /// <summary>
    /// The suffix is the number of the first record in the file: appending record 1 to an empty
    /// store creates "journal-under-test.journal.1".
    /// </summary>
    string File1 => Path.ChangeExtension(store, ".journal") + ".1";

    static Dictionary<string, PrefEntry> NewEntries() => new(StringComparer.Ordinal);

    /// <summary>
    /// The changed keys say what to record and the entries supply the values. A key that is listed
    /// but no longer in the entries is written as a removal.
    /// </summary>
    static void Append(PrefsJournalWriter w, long seq, Dictionary<string, PrefEntry> entries, bool clearAll, params string[] changed) =>
        w.Append(seq, clearAll, new HashSet<string>(changed, StringComparer.Ordinal), entries);

    /// <summary>Two saves: a:=7 and t:="é"; then a deleted and f:=0.5.</summary>
    void WriteTwoRecords(PrefsJournalWriter w)
    {
        var e = NewEntries();
        e["a"] = new PrefEntry(7);
        e["t"] = new PrefEntry("é");
        Append(w, 1, e, false, "a", "t");
        // Removed from the entries but still named in the next Append, which is what makes record
        // 2 carry the deletion of a.
        e.Remove("a");
        e["f"] = new PrefEntry(0.5f);
        Append(w, 2, e, false, "a", "f");
        w.Close();
    }

    /// <summary>
    /// Counts over the whole log history, so the exact counts expected by the tests hold only if no
    /// earlier journal warning is left in it.
    /// </summary>
    static int Warnings() =>
        Debug.History.Count(x => x.Level == LogLevel.Warning && x.Message.Contains("Preferences journal", StringComparison.Ordinal));

    [Fact]
    public void Records_are_written_byte_for_byte_as_stored_and_replay_in_order()
    {
        var w = Writer();
        // The first record has 35 (0x23) payload bytes: 13 for number, flags and count, 10 for a
        // (op 1, key length 4, key 1, int 4) and 12 for t (op 3, key length 4, key 1, text length
        // 4, two UTF-8 bytes). The second has 29: 13, then 6 for the removal of a (op 0, no value)
        // and 10 for the float f (op 2).
        WriteTwoRecords(w);
        // Magic, length, CRC-32, then number, flags, count and the changes (op, key, value), little-endian.
        Assert.Equal(
            "4244504A23000000344F46FE010000000000000000020000000101000000610700000003010000007402000000C3A9" +
            "4244504A1D0000005CF8AE9C020000000000000000020000000001000000610201000000660000003F",
            Convert.ToHexString(File.ReadAllBytes(File1)));

        // Starts from values as a snapshot would supply them: a is overwritten by record 1 and
        // then removed by record 2, while old is named in no record and must stay.
        var entries = NewEntries();
        entries["a"] = new PrefEntry(1);
        entries["old"] = new PrefEntry("kept");
        long last;
        lock (gate) last = Writer().Replay(0, true, entries);
        Assert.Equal(2, last);
        Assert.Equal(new[] { "f", "old", "t" }, entries.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(0.5, entries["f"].f);
        Assert.Equal("é", entries["t"].s);
        Assert.Equal(0, Warnings());
    }

    [Theory]
    [InlineData(0L, 2L, "f,t")]      // nothing in the snapshot: both records
    [InlineData(1L, 2L, "f")]        // the first is in the snapshot already: only the second (a deleted, f set)
    [InlineData(2L, 2L, "a")]        // both in the snapshot: nothing changes
    public void Replay_applies_only_the_records_above_the_snapshot_s_number(long floor, long expectLast, string keys)
    {
        WriteTwoRecords(Writer());
        var entries = NewEntries();
        // The value 9 shows which records ran: a survives only when record 2, which deletes it, is
        // skipped.
        entries["a"] = new PrefEntry(9);
        long last;
        lock (gate) last = Writer().Replay(floor, true, entries);
        Assert.Equal(expectLast, last);
        Assert.Equal(keys, string.Join(",", entries.Keys.Order(StringComparer.Ordinal)));
    }

    /// <summary>
    /// The members up to LastByteMissing leave the data whole or shorten it; the later ones keep
    /// its size and change bytes in place. Missing bytes read as torn, contradictory ones as
    /// damaged.
    /// </summary>
    public enum Cut { Nothing, OneByte, HeaderLessOne, HeaderOnly, LastByteMissing, Magic, Checksum, PayloadByte, TinyLength, HugeLength, LongerThanData }

    [Theory]
    [InlineData(Cut.Nothing, "Ok")]
    [InlineData(Cut.OneByte, "Torn")]
    [InlineData(Cut.HeaderLessOne, "Torn")]
    [InlineData(Cut.HeaderOnly, "Torn")]
    [InlineData(Cut.LastByteMissing, "Torn")]
    [InlineData(Cut.LongerThanData, "Torn")]
    [InlineData(Cut.Magic, "Damaged")]
    [InlineData(Cut.Checksum, "Damaged")]
    [InlineData(Cut.PayloadByte, "Damaged")]
    [InlineData(Cut.TinyLength, "Damaged")]
    [InlineData(Cut.HugeLength, "Damaged")]
    public void A_record_reads_back_whole_or_is_told_torn_or_damaged(Cut cut, string expectedName)
    {
        var expected = Enum.Parse<PrefsJournal.Status>(expectedName);
        var e = NewEntries();
        e["key"] = new PrefEntry("value");
        // Too small on purpose: the record takes 42 bytes, so Encode has to replace the buffer
        // through the ref parameter.
        var buf = new byte[16];
        int n = PrefsJournal.Encode(ref buf, 77, false, new HashSet<string> { "key" }, e);
        // A range on an array makes a copy, so the cases below change only this copy.
        byte[] data = buf[..n];
        switch (cut)
        {
            case Cut.OneByte: data = data[..1]; break;
            case Cut.HeaderLessOne: data = data[..(PrefsJournal.HeaderSize - 1)]; break;
            case Cut.HeaderOnly: data = data[..PrefsJournal.HeaderSize]; break;
            case Cut.LastByteMissing: data = data[..^1]; break;
            case Cut.Magic: data[0] ^= 0x20; break;
            // Byte 8 is the first of the checksum, after four bytes of magic and four of length.
            case Cut.Checksum: data[8] ^= 0x01; break;
            case Cut.PayloadByte: data[^1] ^= 0x01; break;
            // One below the 13 bytes that number, flags and count take, so no valid record can
            // have this length.
            case Cut.TinyLength: BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), 12); break;
            case Cut.HugeLength: BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), int.MaxValue); break;
            // The record length n (42) is written where the payload length (30) belongs. The size
            // is plausible but 12 bytes are missing, which looks the same as an unfinished write
            // and so counts as torn.
            case Cut.LongerThanData: BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), n); break;
        }
        Assert.Equal(expected, PrefsJournal.Read(data, 0, out int len, out long seq));
        if (expected == PrefsJournal.Status.Ok)
        {
            Assert.Equal(77, seq);
            Assert.Equal(n - PrefsJournal.HeaderSize, len);
            // Reading exactly where the data stops gives End, which keeps a clean finish apart
            // from a torn record.
            Assert.Equal(PrefsJournal.Status.End, PrefsJournal.Read(data, n, out _, out _));
        }
    }

    /// <summary>
    /// These faults are put into a bare payload given straight to Apply, so no checksum catches
    /// them first and the parser itself must refuse them.
    /// </summary>
    public enum Bad { UnknownOp, KeyPastEnd, ValueMissing, TrailingByte, NegativeCount, CountTooBig }

    [Theory]
    [InlineData(Bad.UnknownOp)]
    [InlineData(Bad.KeyPastEnd)]
    [InlineData(Bad.ValueMissing)]
    [InlineData(Bad.TrailingByte)]
    [InlineData(Bad.NegativeCount)]
    [InlineData(Bad.CountTooBig)]
    public void A_payload_that_does_not_parse_changes_nothing(Bad bad)
    {
        var e = NewEntries();
        e["a"] = new PrefEntry(1);
        e["b"] = new PrefEntry(2);
        var buf = new byte[16];
        // Clear-all first: a half-applied payload would show as lost entries.
        int n = PrefsJournal.Encode(ref buf, 5, true, new HashSet<string> { "a", "b" }, e);
        var payload = buf[PrefsJournal.HeaderSize..n];
        // Offsets in the payload: the number takes bytes 0 to 7, flags byte 8, the count bytes 9
        // to 12, and the first change starts at 13 with its op, followed by the key length at 14.
        const int countAt = 9, firstOp = 13;
        switch (bad)
        {
            case Bad.UnknownOp: payload[firstOp] = 9; break;
            case Bad.KeyPastEnd: BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(firstOp + 1), 1000); break;
            case Bad.ValueMissing: payload = payload[..^2]; break;
            case Bad.TrailingByte: payload = [.. payload, 0]; break;
            case Bad.NegativeCount: BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(countAt), -1); break;
            // Claims three changes where two are encoded, so the parser runs out of bytes after
            // two valid ones.
            case Bad.CountTooBig: BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(countAt), 3); break;
        }
        var target = NewEntries();
        target["kept"] = new PrefEntry("yes");
        Assert.False(PrefsJournal.Apply(payload, target));
        Assert.Equal(new[] { "kept" }, target.Keys);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_torn_or_damaged_tail_stops_the_replay_and_is_cut_off_before_the_next_append(bool damaged)
    {
        var w = Writer();
        WriteTwoRecords(w);
        byte[] whole = File.ReadAllBytes(File1);
        // Where the second record starts: a 12-byte header plus 35 payload bytes gives 47.
        int first = 12 + BinaryPrimitives.ReadInt32LittleEndian(whole.AsSpan(4));
        byte[] bytes = (byte[])whole.Clone();
        // Byte 67 is the flags byte of the second record (12 header bytes, then offset 8). Its
        // length stays intact, so only the checksum reveals the change.
        if (damaged) bytes[first + 20] ^= 0xFF;
        else bytes = bytes[..^4];
        File.WriteAllBytes(File1, bytes);

        var r = Writer();
        var entries = NewEntries();
        lock (gate) Assert.Equal(1, r.Replay(0, true, entries));
        Assert.Equal(new[] { "a", "t" }, entries.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(1, Warnings());
        Assert.True(Debug.HistoryContains(damaged ? "has a damaged record at byte " + first : "ends with an incomplete record", LogLevel.Warning));
        // Only damage (not what a kill leaves) is kept aside, as it was before the cut.
        Assert.Equal(damaged, File.Exists(File1 + PrefsJournalWriter.AsideSuffix));
        if (damaged) Assert.Equal(bytes, File.ReadAllBytes(File1 + PrefsJournalWriter.AsideSuffix));
        // Replay only reads: the bad tail is still in the file until Repair cuts it.
        Assert.Equal(bytes.Length, new FileInfo(File1).Length);

        entries["x"] = new PrefEntry(3);
        lock (gate)
        {
            // Must come before the append. A record written behind the bad bytes would never be
            // reached, because replay stops at them.
            r.Repair();
            Assert.Equal(first, new FileInfo(File1).Length);
            // Number 2 is used again because the bad record 2 was never applied; the replay below
            // returns 2 and finds x only if the cut left the new record directly behind the first.
            Append(r, 2, entries, false, "x");
            r.Close();
        }
        var again = NewEntries();
        lock (gate) Assert.Equal(2, Writer().Replay(0, true, again));
        Assert.Equal(new[] { "a", "t", "x" }, again.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_rotation_starts_a_new_file_and_hands_over_the_old_files_and_the_older_generations()
    {
        var w = Writer();
        var e = NewEntries();
        e["k"] = new PrefEntry(1);
        lock (gate)
        {
            Append(w, 1, e, false, "k");
            // The argument is the number of the first record the new file will hold, so it is one
            // above the last appended.
            Assert.True(w.StartFile(2));
            Append(w, 2, e, false, "k");
            Assert.True(w.StartFile(3));
            Assert.Equal(3, w.FileCount);
            Assert.Equal(0, w.Length);
            // Taking the retired files passes them to the caller, who must flush and close them;
            // the writer then reports none waiting. They are files 1 and 2, while 3 stays open for
            // appends.
            var retired = w.TakeRetiring()!;
            Assert.Equal(2, retired.Length);
            Assert.False(w.HasRetiring);
            PrefsJournalWriter.FlushAndClose(retired);

            // A snapshot up to record 2 makes the files started before 3 obsolete.
            var doomed = w.TakeBelow(3);
            // File numbers come newest first. TakeBelow only gives up the numbers; the files are
            // deleted by the separate call that follows.
            Assert.Equal(new long[] { 2, 1 }, doomed);
            w.DeleteFiles(doomed);
            Assert.Equal(1, w.FileCount);
            // Deleting the older generations must leave the current file usable, so record 3 still
            // goes to file 3.
            Append(w, 3, e, false, "k");
            Assert.Equal(new[] { "journal-under-test.journal.3" }, Directory.GetFiles(tw.DataDir).Select(Path.GetFileName));

            // A snapshot of everything: no journal file is left.
            w.DropAll();
            Assert.Equal(0, w.FileCount);
        }
        Assert.Empty(Directory.GetFiles(tw.DataDir));
        Assert.Equal(0, Warnings());
    }
}
