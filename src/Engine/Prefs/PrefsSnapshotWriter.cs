using System.Buffers;
using System.Text.Json;

namespace BeatDuel.Engine;

/// <summary>
/// The preference store's snapshot: the whole store as one JSON file ("prefs.json"), which names the
/// last journal record it holds ("seq"). Reads it, encodes a store into it, and writes it so that a
/// crash leaves the old file or the new one whole (temporary file, flushed to disk, renamed over).
/// <para>
/// Format: {"format":2,"seq":N,"int":{…},"float":{…},"string":{…}}. Files from before the journal
/// have no "seq" and are number 0. Non-finite floats are written as 0.
/// </para>
/// <para>
/// Each entry's encoded member is kept until the store says the entry changed (<see cref="Forget"/>),
/// so a snapshot re-encodes only what changed. <see cref="Load"/> and <see cref="Encode"/> run under
/// the store's lock; <see cref="WriteAtomically"/> touches files only and may run on any thread.
/// </para>
/// </summary>
internal sealed class PrefsSnapshotWriter
{
    public const int FormatVersion = 2;
    /// <summary>A damaged snapshot is copied to its name plus this before the store starts empty.</summary>
    public const string BadSuffix = ".bad";
    public const string TempSuffix = ".tmp";

    readonly Dictionary<string, byte[]> fragments = new(StringComparer.Ordinal);

    public PrefsSnapshotWriter(string path) => Path = path;

    public string Path { get; }

    // ---- reading -------------------------------------------------------------------------------

    /// <summary>
    /// Reads the snapshot into <paramref name="entries"/>: true with its number and size, false when it is
    /// unreadable or damaged (logged; a damaged file is kept as ".bad" and <paramref name="entries"/> is left empty).
    /// </summary>
    public bool Load(Dictionary<string, PrefEntry> entries, out long seq, out int size)
    {
        seq = 0;
        size = 0;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(Path); }
        catch (Exception ex)
        {
            Debug.LogError("Preferences could not be read (" + ex.Message + "); starting from defaults.");
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
            if (root.TryGetProperty("seq", out var s)) seq = s.GetInt64();
            if (root.TryGetProperty("int", out var ints))
                foreach (var p in ints.EnumerateObject()) entries[p.Name] = new PrefEntry(p.Value.GetInt32());
            if (root.TryGetProperty("float", out var floats))
                foreach (var p in floats.EnumerateObject()) entries[p.Name] = new PrefEntry((float)p.Value.GetDouble());
            if (root.TryGetProperty("string", out var strings))
                foreach (var p in strings.EnumerateObject()) entries[p.Name] = new PrefEntry(p.Value.GetString() ?? "");
            size = bytes.Length;
            return true;
        }
        catch (Exception ex)
        {
            entries.Clear();
            seq = 0;
            string bad = Path + BadSuffix;
            try { SafeFile.CopyFresh(Path, bad); } catch { }
            Debug.LogError("Preferences file is damaged (" + ex.Message + "); kept as " + bad + " and starting from defaults.");
            return false;
        }
    }

    // ---- encoding ------------------------------------------------------------------------------

    /// <summary>The entry changed or went: its member is encoded again next time.</summary>
    public void Forget(string key) => fragments.Remove(key);

    public void ForgetAll() => fragments.Clear();

    /// <summary>Encodes the whole store, numbered <paramref name="number"/>, into <paramref name="into"/> (emptied first).</summary>
    public void Encode(ArrayBufferWriter<byte> into, long number, Dictionary<string, PrefEntry> entries)
    {
        into.ResetWrittenCount();
        Put(into, "{\"format\":"u8);
        PutNumber(into, FormatVersion);
        Put(into, ",\"seq\":"u8);
        PutNumber(into, number);
        WriteKind(into, ",\"int\":{"u8, PrefKind.Int, entries);
        WriteKind(into, ",\"float\":{"u8, PrefKind.Float, entries);
        WriteKind(into, ",\"string\":{"u8, PrefKind.String, entries);
        Put(into, "}"u8);
    }

    static void Put(ArrayBufferWriter<byte> into, ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(into.GetSpan(bytes.Length));
        into.Advance(bytes.Length);
    }

    static void PutNumber(ArrayBufferWriter<byte> into, long v)
    {
        var span = into.GetSpan(20);
        v.TryFormat(span, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        into.Advance(n);
    }

    void WriteKind(ArrayBufferWriter<byte> into, ReadOnlySpan<byte> head, PrefKind kind, Dictionary<string, PrefEntry> entries)
    {
        Put(into, head);
        bool first = true;
        foreach (var (k, e) in entries)
        {
            if (e.kind != kind) continue;
            if (!fragments.TryGetValue(k, out var frag))
            {
                frag = EncodeMember(k, e);
                fragments[k] = frag;
            }
            if (!first) Put(into, ","u8);
            Put(into, frag);
            first = false;
        }
        Put(into, "}"u8);
    }

    static byte[] EncodeMember(string key, PrefEntry e)
    {
        var w = new ArrayBufferWriter<byte>(64);
        using (var j = new Utf8JsonWriter(w, new JsonWriterOptions { SkipValidation = true }))
        {
            j.WriteStartObject();
            switch (e.kind)
            {
                case PrefKind.Int: j.WriteNumber(key, e.i); break;
                case PrefKind.Float: j.WriteNumber(key, double.IsFinite(e.f) ? e.f : 0); break;
                default: j.WriteString(key, e.s); break;
            }
            j.WriteEndObject();
        }
        // Drop the surrounding braces: the member alone is kept.
        return w.WrittenSpan[1..^1].ToArray();
    }

    // ---- writing -------------------------------------------------------------------------------

    /// <summary>Puts <paramref name="data"/> in place as the snapshot (see <see cref="WriteAtomically"/>); throws on failure.</summary>
    public void Write(ReadOnlySpan<byte> data) => WriteAtomically(Path, data);

    /// <summary>Temporary file, flushed to disk, renamed over the target: a crash leaves the old or the new file whole.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> data)
    {
        string tmp = path + TempSuffix;
        try
        {
            EnsureFolder(path);
            // Made fresh: a link planted at the temporary name does not carry the write elsewhere.
            using (var fs = SafeFile.CreateFresh(tmp, 1))
            {
                fs.Write(data);
                // On disk before the rename, or a power cut could leave an empty file behind the new name.
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch { }
            throw;
        }
    }

    public static void EnsureFolder(string file)
    {
        string? dir = System.IO.Path.GetDirectoryName(file);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    }
}
