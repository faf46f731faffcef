using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;

namespace BeatDuel.SongDataTool;

/// <summary>
/// Rebuilds the song list of "data/songs.json" from the game's built-in song ids
/// (<see cref="ListSongController.listSongIds"/>), in that order: each song's name and singer come
/// from its chart ("Level/" + id + ".json"). A song already listed keeps every other field (its week,
/// tracks, build flags, speeds); a new id gets a fresh entry: file id the id, locked, not online,
/// with song data and vocals. Songs whose ids are no longer built in leave the list. Nothing is
/// written when a chart is missing or broken, or when the list would not change.
/// </summary>
public static class UpdateNewSongData
{
    public const string SongListFile = "data/songs.json";

    public sealed record Result(bool Ok, bool Changed, string Message);

    public static Result Run(string contentDir)
    {
        using var world = OwnWorld();
        return Run(contentDir, ListSongController.listSongIds);
    }

    public static Result Run(string contentDir, IReadOnlyList<string> ids)
    {
        using var world = OwnWorld();
        string listPath = Path.Combine(contentDir, SongListFile);
        JsonObject root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(listPath)) as JsonObject ?? throw new JsonException("not a JSON object");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            return new Result(false, false, "cannot read " + SongListFile + ": " + ex.Message);
        }
        var old = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        if (root["songs"] is JsonArray listed)
            foreach (var e in listed)
                if (e is JsonObject o && o["id"]?.GetValueKind() == JsonValueKind.String) old.TryAdd(o["id"]!.GetValue<string>(), o);

        var songs = new JsonArray();
        foreach (var id in ids)
        {
            if (!SafeId.IsValid(id)) return new Result(false, false, "song id '" + id + "' is not a plain id; nothing written");
            string chartPath = Path.Combine(contentDir, "Level", id + SongChartData.DataFileSuffix);
            if (!File.Exists(chartPath)) return new Result(false, false, "no chart for '" + id + "' (" + chartPath + "); nothing written");
            var chart = SongChartData.Parse(id, id, File.ReadAllBytes(chartPath));
            if (chart.loadError is not null) return new Result(false, false, "the chart of '" + id + "' does not read: " + chart.loadError + "; nothing written");

            var entry = old.TryGetValue(id, out var kept)
                ? (JsonObject)kept.DeepClone()
                : new JsonObject
                {
                    ["id"] = id, ["fileId"] = id, ["unlock"] = false, ["IsOnline"] = false, ["hasSongData"] = true, ["hasVocal"] = true,
                };
            entry["songName"] = chart.songName ?? "";
            entry["singer"] = chart.singer ?? "";
            songs.Add(Ordered(entry));
        }

        var updated = new JsonObject { ["format"] = root["format"]?.DeepClone() ?? SongCatalog.FormatVersion, ["songs"] = songs };
        if (JsonNode.DeepEquals(Comparable(root), Comparable(updated)))
            return new Result(true, false, SongListFile + " is up to date (" + ids.Count + " songs)");
        File.WriteAllText(listPath, Format(updated), new UTF8Encoding(false));
        int added = ids.Count(i => !old.ContainsKey(i)), dropped = old.Keys.Count(k => !ids.Contains(k));
        return new Result(true, true, "wrote " + SongListFile + ": " + ids.Count + " songs (" + added + " new, " + dropped + " dropped)");
    }

    // The built-in ids and the chart reader's star defaults belong to a run: outside one (the command
    // line) the tool opens a headless world of its own for the while, on a scratch data folder so the
    // player's own is never touched.
    static ScratchWorld? OwnWorld() => World.Current is null ? new ScratchWorld() : null;

    sealed class ScratchWorld : IDisposable
    {
        readonly string dir = Path.Combine(Path.GetTempPath(), "beatduel-songdata-" + Guid.NewGuid().ToString("N"));
        readonly World world;

        public ScratchWorld() => world = new World(new WorldOptions { Headless = true, DataDir = dir });

        public void Dispose()
        {
            world.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // The catalogue's own field order: id, file id, name and singer first, the rest as they were.
    static JsonObject Ordered(JsonObject e)
    {
        var o = new JsonObject();
        foreach (var k in new[] { "id", "fileId", "songName", "singer" })
            if (e[k] is { } v) o[k] = v.DeepClone();
        foreach (var (k, v) in e)
            if (!o.ContainsKey(k)) o[k] = v?.DeepClone();
        return o;
    }

    // Member order does not make two lists different.
    static JsonNode Comparable(JsonObject root)
    {
        var songs = new JsonArray();
        if (root["songs"] is JsonArray a)
            foreach (var e in a)
                songs.Add(e is JsonObject o ? new JsonObject(o.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, p.Value?.DeepClone()))) : e?.DeepClone());
        return new JsonObject { ["format"] = root["format"]?.DeepClone(), ["songs"] = songs };
    }

    static readonly JsonSerializerOptions Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // One song a line, as the file is kept by hand.
    static string Format(JsonObject root)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"format\": ").Append(root["format"]!.ToJsonString(Compact)).Append(",\n  \"songs\": [\n");
        var songs = (JsonArray)root["songs"]!;
        for (int i = 0; i < songs.Count; i++)
        {
            var o = (JsonObject)songs[i]!;
            sb.Append("    { ").Append(string.Join(", ", o.Select(p => JsonSerializer.Serialize(p.Key, Compact) + ": " + (p.Value?.ToJsonString(Compact) ?? "null")))).Append(" }");
            sb.Append(i < songs.Count - 1 ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }
}
