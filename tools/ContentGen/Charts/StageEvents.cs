using System.Globalization;
using System.Text;

namespace BeatDuel.ContentGen.Charts;

/// <summary>
/// The timed-event charts of the stages that script moments of their song ("maps/&lt;file id&gt;-events.json", stage data
/// beside the stages' dialogue texts, not a note chart of "Level/"):
/// {"song": {"notes": [{"playerSection": bool, "sectionItems": [[ms, id, tag], ...]}]}}. Each moment is set on
/// a bar start of the song (from its onsets file's tempo map), so it falls on the music whatever the tempo;
/// the stage's note-event items answer the id and tag.
/// </summary>
public static class StageEvents
{
    /// <summary>A moment: the bar it starts (0 = the first bar), the id and tag the stage's items match, and its side.</summary>
    public sealed record Moment(int Bar, int Id, string Tag, bool PlayerSection);

    /// <summary>Songs with a timed-event chart, and their moments.</summary>
    public static readonly (string FileId, Moment[] Moments)[] Songs =
    [
        // The market: the director calls the word game at bar 6, the lamps wave at bar 13 (the opponent's
        // turn) and the crowd cheers the closing phrase at bar 16.
        ("letter-market", [new Moment(6, 1, "word", true), new Moment(13, 2, "lamps", false), new Moment(16, 3, "cheer", true)]),
    ];

    public static void WriteAll(ContentWriter w, string contentRoot)
    {
        foreach (var (fileId, moments) in Songs)
        {
            string onsetsPath = Path.Combine(contentRoot, "MusicData", fileId + ".onsets.json");
            if (!File.Exists(onsetsPath)) throw new InvalidDataException($"MusicData/{fileId}.onsets.json is missing: the stage events are timed by it");
            var onsets = Onsets.Parse(File.ReadAllText(onsetsPath), "MusicData/" + fileId + ".onsets.json");
            w.WriteText($"maps/{fileId}-events.json", Write(onsets, moments));
        }
    }

    /// <summary>Seconds at which bar <paramref name="bar"/> starts, over the tempo map (4 beats a bar).</summary>
    public static double BarStart(Onsets onsets, int bar)
    {
        double time = 0, beats = bar * 4.0;
        var tempo = onsets.Tempo;
        for (int i = 0; i < tempo.Count && beats > 0; i++)
        {
            double beatLength = 60.0 / tempo[i].Bpm;
            double span = i + 1 < tempo.Count ? (tempo[i + 1].Time - tempo[i].Time) / beatLength : double.PositiveInfinity;
            double take = Math.Min(span, beats);
            time = tempo[i].Time + take * beatLength;
            beats -= take;
        }
        return time;
    }

    static string Write(Onsets onsets, Moment[] moments)
    {
        var ic = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\"song\": {\"notes\": [\n");
        bool first = true;
        foreach (bool side in new[] { true, false })
        {
            var items = moments.Where(m => m.PlayerSection == side).ToList();
            if (items.Count == 0) continue;
            if (!first) sb.Append(",\n");
            first = false;
            sb.Append("  {\"playerSection\": ").Append(side ? "true" : "false").Append(", \"sectionItems\": [");
            for (int i = 0; i < items.Count; i++)
            {
                var m = items[i];
                if (m.Bar * 4.0 * 60.0 / onsets.Bpm >= onsets.LengthSeconds && onsets.Tempo.Count == 1)
                    throw new InvalidDataException($"a stage event at bar {m.Bar} is past the end of the song");
                long ms = (long)Math.Round(BarStart(onsets, m.Bar) * 1000);
                if (i > 0) sb.Append(", ");
                sb.Append('[').Append(ms.ToString(ic)).Append(", ").Append(m.Id.ToString(ic)).Append(", \"").Append(m.Tag).Append("\"]");
            }
            sb.Append("]}");
        }
        sb.Append("\n]}}\n");
        return sb.ToString();
    }
}
