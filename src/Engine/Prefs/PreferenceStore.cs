using System.Buffers;
using System.Text.Json;

namespace BeatDuel.Engine;

/// <summary>
/// The key-value preference store: ints, floats and texts under string keys, kept in memory and
/// written to one file on <see cref="Save"/>. A write goes to a temporary file that then replaces
/// the old one, so a crash mid-write leaves the previous state whole. A file that cannot be read
/// is kept aside as ".bad" and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    const int FormatVersion = 1;

    enum Kind : byte { Int, Float, String }

    readonly struct Entry
    {
        public readonly Kind kind;
        public readonly long i;
        public readonly double f;
        public readonly string? s;
        public Entry(int v) { kind = Kind.Int; i = v; f = 0; s = null; }
        public Entry(float v) { kind = Kind.Float; i = 0; f = v; s = null; }
        public Entry(string v) { kind = Kind.String; i = 0; f = 0; s = v; }
    }

    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    // Each entry's encoded JSON member, kept until the entry changes: a save only re-encodes what changed.
    readonly Dictionary<string, byte[]> fragments = new(StringComparer.Ordinal);
    ArrayBufferWriter<byte> buffer = new(64 * 1024);
    ArrayBufferWriter<byte> spare = new(64 * 1024);
    Thread? writer;
    bool writePending, writing;
    readonly object gate = new();
    bool dirty;

    public string Path { get; }
    public int Count { get { lock (gate) return entries.Count; } }

    PreferenceStore(string path) => Path = path;

    public static PreferenceStore Open(string path)
    {
        var store = new PreferenceStore(path);
        store.Load();
        return store;
    }

    /// <summary>A store that is never written to disk (tools and some tests).</summary>
    public static PreferenceStore InMemory() => new("");

    void Load()
    {
        if (Path.Length == 0 || !File.Exists(Path)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(Path); }
        catch (Exception ex)
        {
            Debug.LogError("Preferences could not be read (" + ex.Message + "); starting from defaults.");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
            if (root.TryGetProperty("int", out var ints))
                foreach (var p in ints.EnumerateObject()) entries[p.Name] = new Entry(p.Value.GetInt32());
            if (root.TryGetProperty("float", out var floats))
                foreach (var p in floats.EnumerateObject()) entries[p.Name] = new Entry((float)p.Value.GetDouble());
            if (root.TryGetProperty("string", out var strings))
                foreach (var p in strings.EnumerateObject()) entries[p.Name] = new Entry(p.Value.GetString() ?? "");
        }
        catch (Exception ex)
        {
            entries.Clear();
            string bad = Path + ".bad";
            try { File.Copy(Path, bad, overwrite: true); } catch { }
            Debug.LogError("Preferences file is damaged (" + ex.Message + "); kept as " + bad + " and starting from defaults.");
        }
    }

    public bool HasKey(string key) { lock (gate) return entries.ContainsKey(key); }

    public void DeleteKey(string key) { lock (gate) { fragments.Remove(key); if (entries.Remove(key)) dirty = true; } }

    public void DeleteAll() { lock (gate) { entries.Clear(); fragments.Clear(); dirty = true; } }

    public void SetInt(string key, int value) => Set(key, new Entry(value));
    public void SetFloat(string key, float value) => Set(key, new Entry(value));
    public void SetString(string key, string? value) => Set(key, new Entry(value ?? ""));

    void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            entries[key] = e;
            fragments.Remove(key);
            dirty = true;
        }
    }

    /// <summary>The stored int, or <paramref name="defaultValue"/> when the key is absent or holds another kind.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.kind == Kind.Int ? (int)e.i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.kind == Kind.Float ? (float)e.f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return entries.TryGetValue(key, out var e) && e.kind == Kind.String ? e.s! : defaultValue;
    }

    /// <summary>
    /// Takes a snapshot of the store and hands it to the writer thread, which puts it on disk
    /// atomically (temp file, flush to disk, rename). A later save replaces a snapshot that was
    /// not written yet. Does nothing when nothing changed.
    /// </summary>
    public void Save()
    {
        if (Path.Length == 0) return;
        lock (gate)
        {
            if (!dirty && (File.Exists(Path) || writePending)) return;
            Serialize();
            dirty = false;
            writePending = true;
            writer ??= StartWriter();
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until the last saved snapshot is on disk (shut-down, tests).</summary>
    public void Flush()
    {
        lock (gate)
            while (writePending || writing) Monitor.Wait(gate, 50);
    }

    Thread StartWriter()
    {
        var t = new Thread(WriterLoop) { IsBackground = true, Name = "prefs-writer" };
        t.Start();
        return t;
    }

    void WriterLoop()
    {
        string tmp = Path + ".tmp";
        while (true)
        {
            lock (gate)
            {
                while (!writePending) Monitor.Wait(gate);
                // Swap buffers: the main thread serialises into the other one meanwhile.
                (buffer, spare) = (spare, buffer);
                writePending = false;
                writing = true;
            }
            try
            {
                string? dir = System.IO.Path.GetDirectoryName(Path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
                {
                    fs.Write(spare.WrittenSpan);
                    // On disk before the rename, or a power cut could leave an empty file behind the new name.
                    fs.Flush(flushToDisk: true);
                }
                // The rename is atomic: a killed process leaves the old or the new file, never a torn one.
                File.Move(tmp, Path, overwrite: true);
            }
            catch (Exception ex)
            {
                Debug.LogError("Preferences could not be saved (" + ex.Message + "); the last saved state is kept.");
                try { File.Delete(tmp); } catch { }
                lock (gate) dirty = true;
            }
            lock (gate)
            {
                writing = false;
                Monitor.PulseAll(gate);
            }
        }
    }

    void Serialize()
    {
        buffer.ResetWrittenCount();
        Put("{\"format\":"u8);
        Put("1"u8);
        WriteKind(",\"int\":{"u8, Kind.Int);
        WriteKind(",\"float\":{"u8, Kind.Float);
        WriteKind(",\"string\":{"u8, Kind.String);
        Put("}"u8);
    }

    void Put(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(buffer.GetSpan(bytes.Length));
        buffer.Advance(bytes.Length);
    }

    void WriteKind(ReadOnlySpan<byte> head, Kind kind)
    {
        Put(head);
        bool first = true;
        foreach (var (k, e) in entries)
        {
            if (e.kind != kind) continue;
            if (!fragments.TryGetValue(k, out var frag))
            {
                frag = Encode(k, e);
                fragments[k] = frag;
            }
            if (!first) Put(","u8);
            Put(frag);
            first = false;
        }
        Put("}"u8);
    }

    static byte[] Encode(string key, Entry e)
    {
        var w = new ArrayBufferWriter<byte>(64);
        using (var j = new Utf8JsonWriter(w, new JsonWriterOptions { SkipValidation = true }))
        {
            j.WriteStartObject();
            switch (e.kind)
            {
                case Kind.Int: j.WriteNumber(key, e.i); break;
                case Kind.Float: j.WriteNumber(key, double.IsFinite(e.f) ? e.f : 0); break;
                default: j.WriteString(key, e.s); break;
            }
            j.WriteEndObject();
        }
        // Drop the surrounding braces: the member alone is kept.
        return w.WrittenSpan[1..^1].ToArray();
    }

    /// <summary>All keys, for tools and tests.</summary>
    public string[] Keys() { lock (gate) return entries.Keys.ToArray(); }
}

/// <summary>Static view of the current world's preference store.</summary>
public static class PlayerPrefs
{
    static PreferenceStore P => World.Current!.Prefs;
    public static bool HasKey(string key) => P.HasKey(key);
    public static void DeleteKey(string key) => P.DeleteKey(key);
    public static void DeleteAll() => P.DeleteAll();
    public static void SetInt(string key, int value) => P.SetInt(key, value);
    public static void SetFloat(string key, float value) => P.SetFloat(key, value);
    public static void SetString(string key, string value) => P.SetString(key, value);
    public static int GetInt(string key, int defaultValue = 0) => P.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => P.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => P.GetString(key, defaultValue);
    public static void Save() => P.Save();
}
