using System.Text.Json;
using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>
/// The built-in catalogue: "data/songs.json" of the packaged content, {"format": 1, "songs": [..]} with
/// one object per song in the authors' order. A song object uses the field names of <see cref="Song"/>;
/// fields it leaves out keep the record's defaults. The content generator reads the same file.
/// </summary>
public static class SongCatalog
{
    public const string ResourcePath = "data/songs";
    public const int FormatVersion = 1;

    /// <summary>The main catalogue from the packaged content; empty (with an error line) when it cannot be read.</summary>
    public static SongData LoadMain()
    {
        var asset = Resources.Load<TextAsset>(ResourcePath);
        if (asset is null)
        {
            Debug.LogError("Catalogue " + ResourcePath + ".json is missing; no songs are available.");
            return new SongData();
        }
        var data = Parse(asset.text, out string? error);
        if (data is null)
        {
            Debug.LogError("Catalogue " + ResourcePath + ".json is unreadable (" + error + "); no songs are available.");
            return new SongData();
        }
        return data;
    }

    /// <summary>
    /// Reads a catalogue text. A song without a safe id, or with a field of the wrong kind, is skipped with
    /// a warning; a text that is not a catalogue gives null and the reason.
    /// </summary>
    public static SongData? Parse(string json, out string? error)
    {
        error = null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException ex)
        {
            error = ex.Message;
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("songs", out var songs) || songs.ValueKind != JsonValueKind.Array)
            {
                error = "no \"songs\" list";
                return null;
            }
            if (root.TryGetProperty("format", out var f) && (!f.TryGetInt32(out int v) || v != FormatVersion))
            {
                error = "unknown format " + f.GetRawText();
                return null;
            }
            var data = new SongData();
            int index = 0;
            foreach (var e in songs.EnumerateArray())
            {
                var song = ReadSong(e, index++);
                if (song is not null) data.listSong.Add(song);
            }
            return data;
        }
    }

    static Song? ReadSong(JsonElement e, int index)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Debug.LogWarning("Catalogue entry " + index + " is not an object; skipped.");
            return null;
        }
        var s = new Song();
        try
        {
            foreach (var p in e.EnumerateObject())
            {
                var v = p.Value;
                switch (p.Name)
                {
                    case "id": s.id = v.GetString(); break;
                    case "fileId": s.fileId = v.GetString(); break;
                    case "songName": s.songName = v.GetString(); break;
                    case "singer": s.singer = v.GetString(); break;
                    case "week": s.week = v.GetInt32(); break;
                    case "weekId": s.weekId = v.GetString() ?? ""; break;
                    case "speedMultipleEasy": s.speedMultipleEasy = v.GetSingle(); break;
                    case "speedMultiple": s.speedMultiple = v.GetSingle(); break;
                    case "speedMultipleHard": s.speedMultipleHard = v.GetSingle(); break;
                    case "hasVocal": s.hasVocal = v.GetBoolean(); break;
                    case "isDataSwap": s.isDataSwap = v.GetBoolean(); break;
                    case "isSelectBackground": s.isSelectBackground = v.GetBoolean(); break;
                    case "isIncludeInBuild": s.isIncludeInBuild = v.GetBoolean(); break;
                    case "isMappingNote": s.isMappingNote = v.GetBoolean(); break;
                    case "unlock": s.unlock = v.GetBoolean(); break;
                    case "IsOnline": s.IsOnline = v.GetBoolean(); break;
                    case "hasSongData": s.hasSongData = v.GetBoolean(); break;
                    case "costAds": s.costAds = v.GetInt32(); break;
                    // Unknown fields (notes for the content generator, say) are ignored.
                }
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            Debug.LogWarning("Catalogue entry " + index + " has a field of the wrong kind (" + ex.Message + "); skipped.");
            return null;
        }
        if (!SafeId.Check(s.id, "catalogue song " + index)) return null;
        if (!string.IsNullOrEmpty(s.fileId) && !SafeId.Check(s.fileId, "catalogue file id of " + s.id)) return null;
        s.UpdateUnicodeNames();
        return s;
    }

    /// <summary>The number of distinct weeks among the songs.</summary>
    public static int CountWeeks(IReadOnlyList<Song> songs)
    {
        var weeks = new HashSet<int>();
        foreach (var s in songs) weeks.Add(s.week);
        return weeks.Count;
    }
}
