using System.Buffers;
using System.Text;
using BeatDuel.Engine;
using Xunit;

namespace BeatDuel.Tests.Engine.Core;

/// <summary>
/// The preference snapshot on its own: its exact bytes (files written before must still load),
/// which files it reads and which it keeps aside as damaged, and the write-then-rename.
/// </summary>
public sealed class PrefsSnapshotWriterTests : IDisposable
{
    readonly TestWorld tw = new();
    readonly string path;
    readonly PrefsSnapshotWriter writer;

    public PrefsSnapshotWriterTests()
    {
        Directory.CreateDirectory(tw.DataDir);
        path = Path.Combine(tw.DataDir, "snapshot-under-test.json");
        writer = new PrefsSnapshotWriter(path);
    }

    public void Dispose() => tw.Dispose();

    static Dictionary<string, PrefEntry> Entries(params (string key, object value)[] items)
    {
        var d = new Dictionary<string, PrefEntry>(StringComparer.Ordinal);
        foreach (var (k, v) in items)
            d[k] = v switch { int i => new PrefEntry(i), float f => new PrefEntry(f), _ => new PrefEntry((string)v) };
        return d;
    }

    string Encoded(long number, Dictionary<string, PrefEntry> entries)
    {
        var buf = new ArrayBufferWriter<byte>(256);
        writer.Encode(buf, number, entries);
        return Encoding.UTF8.GetString(buf.WrittenSpan);
    }

    [Fact]
    public void The_encoding_is_byte_for_byte_the_stored_format_and_changed_entries_are_encoded_again()
    {
        var entries = Entries(("coins", -5), ("volume", 0.1f), ("nan", float.NaN), ("name", "Zoë \"q\"\n"), ("b", 2));
        // Kinds in a fixed order, each member as it was written; a non-finite float becomes 0.
        Assert.Equal(
            "{\"format\":2,\"seq\":1,\"int\":{\"coins\":-5,\"b\":2},\"float\":{\"volume\":0.10000000149011612,\"nan\":0}," +
            "\"string\":{\"name\":\"Zo\\u00EB \\u0022q\\u0022\\n\"}}",
            Encoded(1, entries));

        entries["coins"] = new PrefEntry(6);
        writer.Forget("coins");
        entries.Remove("name");
        writer.Forget("name");
        Assert.Equal("{\"format\":2,\"seq\":2,\"int\":{\"coins\":6,\"b\":2},\"float\":{\"volume\":0.10000000149011612,\"nan\":0},\"string\":{}}",
            Encoded(2, entries));
        entries.Clear();
        writer.ForgetAll();
        entries["b"] = new PrefEntry("now a text");
        Assert.Equal("{\"format\":2,\"seq\":3,\"int\":{},\"float\":{},\"string\":{\"b\":\"now a text\"}}", Encoded(3, entries));
    }

    [Theory]
    // Files as the game wrote them: with a number, and from before the journal (number 0).
    [InlineData("{\"format\":2,\"seq\":41,\"int\":{\"a\":1},\"float\":{\"v\":0.5},\"string\":{\"n\":\"x\"}}", true, 41, 3)]
    [InlineData("{\"format\":1,\"int\":{\"a\":1},\"float\":{},\"string\":{}}", true, 0, 1)]
    [InlineData("{}", true, 0, 0)]
    // Damaged ones: kept aside, nothing loaded.
    [InlineData("{\"format\":2,\"seq\":4,\"int\":{\"a\":1}", false, 0, 0)]
    [InlineData("[1,2,3]", false, 0, 0)]
    [InlineData("{\"int\":{\"a\":\"text\"}}", false, 0, 0)]
    [InlineData("{\"seq\":\"seven\"}", false, 0, 0)]
    [InlineData("", false, 0, 0)]
    public void A_snapshot_loads_with_its_number_or_is_kept_aside_as_bad(string content, bool good, long number, int count)
    {
        File.WriteAllText(path, content);
        var entries = new Dictionary<string, PrefEntry>(StringComparer.Ordinal);

        Assert.Equal(good, writer.Load(entries, out long seq, out int size));
        Assert.Equal(number, seq);
        Assert.Equal(count, entries.Count);
        Assert.Equal(good ? Encoding.UTF8.GetByteCount(content) : 0, size);
        Assert.Equal(!good, File.Exists(path + PrefsSnapshotWriter.BadSuffix));
        if (!good)
        {
            Assert.Equal(content, File.ReadAllText(path + PrefsSnapshotWriter.BadSuffix));
            Assert.True(Debug.HistoryContains("Preferences file is damaged", LogLevel.Error));
        }
        // The file itself is left as it was: the next save replaces it.
        Assert.Equal(content, File.ReadAllText(path));
    }

    [Fact]
    public void A_written_snapshot_loads_back_exactly()
    {
        var entries = Entries(("min", int.MinValue), ("tiny", float.Epsilon), ("third", 1f / 3f), ("text", "日本語 🎵 \u0000\u2028"));
        var buf = new ArrayBufferWriter<byte>(256);
        writer.Encode(buf, 9, entries);
        writer.Write(buf.WrittenSpan);

        var back = new Dictionary<string, PrefEntry>(StringComparer.Ordinal);
        Assert.True(writer.Load(back, out long seq, out int size));
        Assert.Equal(9, seq);
        Assert.Equal(buf.WrittenCount, size);
        Assert.Equal(int.MinValue, back["min"].i);
        Assert.Equal(BitConverter.SingleToInt32Bits(float.Epsilon), BitConverter.SingleToInt32Bits((float)back["tiny"].f));
        Assert.Equal(BitConverter.SingleToInt32Bits(1f / 3f), BitConverter.SingleToInt32Bits((float)back["third"].f));
        Assert.Equal("日本語 🎵 \u0000\u2028", back["text"].s);
    }

    [Fact]
    public void A_write_goes_through_a_temporary_file_renamed_over_the_old_one_and_a_failed_one_leaves_the_old_whole()
    {
        Directory.Delete(tw.DataDir, true); // the folder is made when missing
        writer.Write("first"u8);
        Assert.Equal("first", File.ReadAllText(path));

        // What a crash mid-write leaves behind is replaced by the next write.
        File.WriteAllText(path + PrefsSnapshotWriter.TempSuffix, "half");
        writer.Write("second"u8);
        Assert.Equal("second", File.ReadAllText(path));
        Assert.False(File.Exists(path + PrefsSnapshotWriter.TempSuffix));

        // A folder where the temporary file goes makes the write fail before the old file is touched.
        Directory.CreateDirectory(path + PrefsSnapshotWriter.TempSuffix);
        Assert.ThrowsAny<Exception>(() => writer.Write("third"u8));
        Assert.Equal("second", File.ReadAllText(path));
        Directory.Delete(path + PrefsSnapshotWriter.TempSuffix);
        writer.Write("third"u8);
        Assert.Equal("third", File.ReadAllText(path));
        Assert.Equal(new[] { Path.GetFileName(path) }, Directory.GetFiles(tw.DataDir).Select(Path.GetFileName));
    }
}
