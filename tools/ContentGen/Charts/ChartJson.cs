using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace BeatDuel.ContentGen.Charts;

/// <summary>
/// Writes a chart in the game's short-key format: {"songName", "a1" singer, "bpm", "speed_offset",
/// "c1" min_length, "d1" max_length, "e1" num_note, "g1" track_1: [segment...]}; a segment is
/// {"b1" start_time, "end_time" (milliseconds), "speed", "offset_time", "segment_name", "bpm", "o1" rows};
/// a row is [group]; a group {"p1" num, "h1" note_id, "f1" playerSection, "n1" length (seconds, 0 for a
/// short note), "b1" start_time (seconds), "o1" [note]}; a note {"h1", "vol", "b1", "n1"}. One group per line.
/// </summary>
public static class ChartJson
{
    static readonly JsonSerializerOptions TextOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(ChartPlan plan)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"songName\": ").Append(Text(plan.SongName)).Append(",\n");
        sb.Append("  \"a1\": ").Append(Text(plan.Singer)).Append(",\n");
        sb.Append("  \"bpm\": ").Append(Int(plan.Bpm)).Append(",\n");
        sb.Append("  \"speed_offset\": ").Append(Num(plan.SpeedOffset)).Append(",\n");
        // 0: a short note (length 0) keeps the smallest size; any other value would stretch every short note.
        sb.Append("  \"c1\": 0,\n");
        sb.Append("  \"d1\": ").Append(Int((int)Math.Round(plan.LengthSeconds * 1000))).Append(",\n");
        sb.Append("  \"e1\": ").Append(Int(plan.NoteCount)).Append(",\n");
        sb.Append("  \"g1\": [\n");
        int num = 0;
        for (int s = 0; s < plan.Segments.Count; s++)
        {
            var seg = plan.Segments[s];
            var first = seg.Notes[0];
            var last = seg.Notes[^1];
            sb.Append("    { \"b1\": ").Append(Ms(first.Time))
              .Append(", \"end_time\": ").Append(Ms(last.Time + last.Hold))
              .Append(", \"speed\": 1, \"offset_time\": 0, \"segment_name\": ").Append(Text(seg.Name))
              .Append(", \"bpm\": ").Append(Int(seg.Bpm))
              .Append(", \"o1\": [\n");
            for (int i = 0; i < seg.Notes.Count; i++)
            {
                var n = seg.Notes[i];
                sb.Append("      [{ \"p1\": ").Append(Int(++num))
                  .Append(", \"h1\": ").Append(Int(n.Lane))
                  .Append(", \"f1\": ").Append(n.IsPlayer ? "true" : "false")
                  .Append(", \"n1\": ").Append(Num(n.Hold))
                  .Append(", \"b1\": ").Append(Num(n.Time))
                  .Append(", \"o1\": [{ \"h1\": ").Append(Int(n.Lane))
                  .Append(", \"vol\": 1, \"b1\": ").Append(Num(n.Time))
                  .Append(", \"n1\": ").Append(Num(n.Hold))
                  .Append(" }] }]").Append(i == seg.Notes.Count - 1 ? "\n" : ",\n");
            }
            sb.Append("    ] }").Append(s == plan.Segments.Count - 1 ? "\n" : ",\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    static string Text(string s) => JsonSerializer.Serialize(s, TextOptions);
    static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);
    static string Ms(double seconds) => Int((int)Math.Round(seconds * 1000));
    static string Num(double v) => Math.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);
}
