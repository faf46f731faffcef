/*
 * Turns the song catalogue into chart files. WriteAll loads the catalogue through ReadCatalogue,
 * then takes each song's parsed onsets through ChartPlanner.Plan and ChartJson.Write to the
 * ContentWriter. A missing input file is reported on the console and passed over, whereas
 * malformed content throws and ends the run, after the charts of earlier songs have already gone
 * to the writer.
 */
using System.Text.Json;

namespace BeatDuel.ContentGen.Charts;

/// <summary>
/// Writes the charts of every song of data/songs.json at easy, normal and hard: Level/&lt;file id&gt;-easy.json,
/// Level/&lt;file id&gt;.json and Level/&lt;file id&gt;-hard.json, planned from the song's
/// MusicData/&lt;file id&gt;.onsets.json. Runs after the songs are written; a song without an onsets file is
/// skipped with a message.
/// </summary>
public static class ChartGenerator
{
    public static void WriteAll(ContentWriter w, string contentRoot)
    {
        string catalogue = Path.Combine(contentRoot, "data", "songs.json");
        if (!File.Exists(catalogue))
        {
            Console.WriteLine("charts: no data/songs.json; no charts written");
            return;
        }
        int written = 0;
        foreach (var song in ReadCatalogue(File.ReadAllText(catalogue)))
        {
            string onsetsPath = Path.Combine(contentRoot, "MusicData", song.FileId + ".onsets.json");
            if (!File.Exists(onsetsPath))
            {
                Console.WriteLine($"charts: skipped {song.Id}: no MusicData/{song.FileId}.onsets.json");
                continue;
            }
            var onsets = Onsets.Parse(File.ReadAllText(onsetsPath), "MusicData/" + song.FileId + ".onsets.json");
            // Without notes the planner would return no segments and the chart would have an empty
            // track, so this stops the run instead.
            if (onsets.Notes.Count == 0) throw new InvalidDataException($"MusicData/{song.FileId}.onsets.json has no notes");
            // The multiple also shapes the notes, not just their speed: at normal, 0.5 gives 8 *
            // 0.5 = 4 units per second, so a 0.5 s note measures 2.0, under the 2.8 needed, and
            // becomes a tap.
            foreach (var (difficulty, suffix, multiple) in new[]
                     {
                         (ChartDifficulty.Easy, "-easy", song.SpeedEasy),
                         (ChartDifficulty.Normal, "", song.Speed),
                         (ChartDifficulty.Hard, "-hard", song.SpeedHard),
                     })
            {
                var plan = ChartPlanner.Plan(onsets, difficulty, multiple, song.Name, song.Singer);
                w.WriteText($"Level/{song.FileId}{suffix}.json", ChartJson.Write(plan));
                written++;
            }
        }
        Console.WriteLine($"charts: wrote {written} charts");
    }

    sealed record CatalogueSong(string Id, string FileId, string Name, string Singer, double SpeedEasy, double Speed, double SpeedHard);

    static List<CatalogueSong> ReadCatalogue(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var list = new List<CatalogueSong>();
        foreach (var s in doc.RootElement.GetProperty("songs").EnumerateArray())
        {
            string id = s.GetProperty("id").GetString() ?? throw new InvalidDataException("data/songs.json: a song has no id");
            // A missing, null or empty fileId falls back to the id.
            string fileId = s.TryGetProperty("fileId", out var f) && !string.IsNullOrEmpty(f.GetString()) ? f.GetString()! : id;
            list.Add(new CatalogueSong(id, fileId, Str(s, "songName") ?? id, Str(s, "singer") ?? "",
                Dbl(s, "speedMultipleEasy"), Dbl(s, "speedMultiple"), Dbl(s, "speedMultipleHard")));
        }
        return list;
    }

    static string? Str(JsonElement e, string key) => e.TryGetProperty(key, out var v) ? v.GetString() : null;
    /// <summary>
    /// Only an absent key gives 1.0, which leaves the note speed unscaled; a JSON null or a string
    /// makes GetDouble throw.
    /// </summary>
    static double Dbl(JsonElement e, string key) => e.TryGetProperty(key, out var v) ? v.GetDouble() : 1.0;
}
