using System.Text.Json;

namespace BeatDuel.ContentGen.Charts;

/// <summary>One sung note of an onsets file.</summary>
public sealed record SungNote(double Time, double Length, int Lane, bool IsPlayer);

/// <summary>A tempo from <see cref="Time"/> (seconds) on.</summary>
public sealed record TempoMark(double Time, double Bpm);

/// <summary>
/// A song's onsets file (MusicData/&lt;id&gt;.onsets.json, written with the song's audio): its bpm and length,
/// the sung notes (time, length, lane, singer) and, for a song that changes tempo, a "tempo" list of
/// {"time", "bpm"}. An optional list of instrumental hit times ("rhythm", in seconds) is used when present.
/// </summary>
public sealed class Onsets
{
    public double Bpm { get; private init; }
    public double LengthSeconds { get; private init; }
    public IReadOnlyList<SungNote> Notes { get; private init; } = [];
    /// <summary>At least one entry; the first starts at 0.</summary>
    public IReadOnlyList<TempoMark> Tempo { get; private init; } = [];
    /// <summary>Instrumental hits in seconds, sorted; empty when the file has none.</summary>
    public IReadOnlyList<double> Rhythm { get; private init; } = [];

    public static Onsets Parse(string json, string what)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        double bpm = Number(root, "bpm", what);
        if (!(bpm > 0)) throw new InvalidDataException($"{what}: bpm must be above 0");
        double length = root.TryGetProperty("lengthSeconds", out var ls) ? ls.GetDouble() : 0;

        var notes = new List<SungNote>();
        foreach (var n in root.GetProperty("notes").EnumerateArray())
        {
            string singer = n.GetProperty("singer").GetString() ?? "";
            if (singer != "player" && singer != "opponent") throw new InvalidDataException($"{what}: unknown singer '{singer}'");
            int lane = n.GetProperty("lane").GetInt32();
            if (lane < 0 || lane > 3) throw new InvalidDataException($"{what}: lane {lane} outside 0-3");
            notes.Add(new SungNote(Number(n, "time", what), Number(n, "length", what), lane, singer == "player"));
        }
        notes.Sort((a, b) => a.Time.CompareTo(b.Time));

        var tempo = new List<TempoMark>();
        if (root.TryGetProperty("tempo", out var t) && t.ValueKind == JsonValueKind.Array)
            foreach (var m in t.EnumerateArray())
                tempo.Add(new TempoMark(TimeOf(m, what), Number(m, "bpm", what)));
        tempo.Sort((a, b) => a.Time.CompareTo(b.Time));
        // The song's bpm holds until the first change.
        if (tempo.Count == 0 || tempo[0].Time > 1e-6) tempo.Insert(0, new TempoMark(0, bpm));
        if (tempo.Any(m => !(m.Bpm > 0))) throw new InvalidDataException($"{what}: a tempo bpm must be above 0");

        var rhythm = new List<double>();
        if (root.TryGetProperty("rhythm", out var r) && r.ValueKind == JsonValueKind.Array)
            foreach (var x in r.EnumerateArray())
                rhythm.Add(x.ValueKind == JsonValueKind.Object ? TimeOf(x, what) : x.GetDouble());
        rhythm.Sort();

        if (length <= 0 && notes.Count > 0) length = notes[^1].Time + notes[^1].Length + 1;
        return new Onsets { Bpm = bpm, LengthSeconds = length, Notes = notes, Tempo = tempo, Rhythm = rhythm };
    }

    /// <summary>The tempo in force at a time.</summary>
    public double BpmAt(double time)
    {
        double b = Tempo[0].Bpm;
        foreach (var m in Tempo)
            if (m.Time <= time + 1e-9) b = m.Bpm;
        return b;
    }

    /// <summary>Beat times from 0 to the song's end, following the tempo list.</summary>
    public List<double> Beats()
    {
        var beats = new List<double>();
        for (int i = 0; i < Tempo.Count; i++)
        {
            double start = Tempo[i].Time, end = i + 1 < Tempo.Count ? Tempo[i + 1].Time : LengthSeconds;
            double step = 60.0 / Tempo[i].Bpm;
            for (int k = 0; start + k * step < end - 1e-6; k++) beats.Add(start + k * step);
        }
        return beats;
    }

    static double TimeOf(JsonElement e, string what)
    {
        foreach (var key in new[] { "time", "start", "seconds" })
            if (e.TryGetProperty(key, out var v)) return v.GetDouble();
        throw new InvalidDataException($"{what}: a tempo or rhythm entry has no time");
    }

    static double Number(JsonElement e, string key, string what) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number
            ? v.GetDouble()
            : throw new InvalidDataException($"{what}: \"{key}\" is missing or not a number");
}
