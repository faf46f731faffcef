using System.Buffers;
using System.Text.Json;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Desktop;

/// <summary>
/// First uses of runtime parts the start-up needs a little later, made on a worker as soon as the
/// program starts, roughly in the order the start needs them: the framework's collections over the
/// engine's own value types (the preferences, the resource cache, the text layout and the UI draw
/// list: the ahead-of-time compiled build cannot carry their code, as it belongs to the framework,
/// so it would be compiled on the main thread at first use), the JSON reader and writer (the catalogue,
/// the events, the preferences), the chart reader on a small chart of its own, the checksum library and its hex text (the bundle check loads OpenSSL)
/// and the whole picture check (chunk checksums and the inflater) on a tiny picture. Their one-time set-up then happens beside the main thread's work instead of
/// inside it. It works on scratch objects only and touches no game state: the game does what it did
/// before, only sooner.
/// </summary>
public static class StartupWarmup
{
    /// <summary>Starts the warm-up on a background thread; the program never waits for it.</summary>
    public static void Begin()
    {
        var t = new Thread(Run) { IsBackground = true, Name = "Start-up warm-up" };
        t.Start();
    }

    static readonly byte[] SampleJson =
        """{"format":1,"songs":[{"id":"a-b","week":1,"speedMultiple":1.5,"hasVocal":true,"songName":"x","fileId":null}],"events":[]}"""u8.ToArray();

    /// <summary>A whole 2x2 picture: the picture check walks every step of its path on it (a test keeps it so).</summary>
    public static ReadOnlySpan<byte> SamplePicture =>
    [
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0x00, 0x00, 0x0D, 0x49, 0x48, 0x44, 0x52, 0x00, 0x00, 0x00, 0x02,
        0x00, 0x00, 0x00, 0x02, 0x08, 0x06, 0x00, 0x00, 0x00, 0x72, 0xB6, 0x0D, 0x24, 0x00, 0x00, 0x00, 0x11, 0x49, 0x44, 0x41,
        0x54, 0x78, 0x9C, 0x63, 0x10, 0x50, 0x30, 0xF8, 0x0F, 0xC2, 0x0C, 0x30, 0x06, 0x00, 0x2B, 0xB4, 0x05, 0x7D, 0x5D, 0xB2,
        0x6F, 0x42, 0x00, 0x00, 0x00, 0x00, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82,
    ];

    /// <summary>The warm-up itself: it never throws.</summary>
    public static void Run()
    {
        try
        {
            Collections();
            Json();
            // The first song's chart: the reader's code and types, and number parsing.
            BeatDuel.Game.Songs.SongChartData.WarmUpReader();
            // The bundle check: each file's checksum as text, then the whole picture.
            _ = BundleManifest.Sha256(SampleJson);
            _ = ImageCheck.Problem(SamplePicture);
        }
        catch (Exception)
        {
            // Only a head start: the real use later reports any problem itself.
        }
    }

    static void Collections()
    {
        var prefs = new Dictionary<string, PrefEntry>(StringComparer.Ordinal);
        for (int i = 0; i < 20; i++) prefs["k" + i] = new PrefEntry(i);
        _ = prefs.TryGetValue("k1", out _);
        foreach (var (k, v) in prefs) _ = k.Length + v.i;
        var keys = new string[prefs.Keys.Count];
        prefs.Keys.CopyTo(keys, 0);
        _ = prefs.Count;

        var cache = new Dictionary<(string, string), object>();
        for (int i = 0; i < 5; i++) cache[("p" + i, "t")] = keys;
        foreach (var k in cache.Keys.Where(k => k.Item1 == "p1").ToList()) cache.Remove(k);
        foreach (var k in cache.Keys) _ = k.Item2;

        var fold = new Dictionary<char, char>();
        for (char c = 'a'; c <= 'z'; c++) fold[c] = c;
        _ = fold.ContainsKey('a') && fold.TryGetValue('b', out _);

        var longs = new List<long>();
        longs.AddRange(new long[] { 3, 1, 2 });
        longs.Sort();
        _ = new HashSet<int> { 1, 2 }.Count;
        var ints = new List<int> { 1 };
        ints.Clear();
        var buffer = new ArrayBufferWriter<byte>(16);
        buffer.GetSpan(8)[0] = 1;
        buffer.ResetWrittenCount();

        Lists<LogEntry>();
        Lists<Touch>();
        Lists<UiDrawItem>();
        Lists<TextRun>();
        Lists<TextLine>();
        Lists<TextLayoutRun>();
        Lists<(int, int)>();
    }

    /// <summary>What the frame code does with a list of <typeparamref name="T"/>: fill (growing it), read, walk, empty.</summary>
    static void Lists<T>()
    {
        var list = new List<T>();
        var sized = new List<T>(2);
        for (int i = 0; i < 6; i++) { list.Add(default!); sized.Add(default!); }
        _ = list[list.Count - 1];
        foreach (var x in list) _ = x;
        list.RemoveAt(0);
        _ = list.ToArray();
        list.Clear();
        sized.Clear();
    }

    static void Json()
    {
        using (var doc = JsonDocument.Parse(SampleJson))
        {
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Array) continue;
                foreach (var e in p.Value.EnumerateArray())
                    foreach (var m in e.EnumerateObject())
                    {
                        var v = m.Value;
                        switch (v.ValueKind)
                        {
                            case JsonValueKind.String: _ = v.GetString(); break;
                            case JsonValueKind.Number: _ = v.TryGetInt32(out _); _ = v.TryGetSingle(out _); _ = v.TryGetDouble(out _); break;
                            case JsonValueKind.True or JsonValueKind.False: _ = v.GetBoolean(); break;
                        }
                    }
            }
        }
        using var w = new Utf8JsonWriter(Stream.Null);
        w.WriteStartObject();
        w.WriteString("k", "v");
        w.WriteNumber("n", 1.5);
        w.WriteBoolean("b", true);
        w.WriteEndObject();
        w.Flush();
    }
}
