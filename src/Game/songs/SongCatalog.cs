using System.Text.Json;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Songs;

/// <summary>
/// The built-in catalogue: "data/songs.json" of the packaged content, {"format": 1, "songs": [..]} with
/// one object per song in the authors' order. A song object uses the field names of <see cref="Song"/>;
/// fields it leaves out keep the record's defaults. The content generator reads the same file.
/// </summary>
public static class SongCatalog
{
    public const string ResourcePath = "data/songs";
    public const int FormatVersion = 1;

    /// <summary>
    /// Why the last <see cref="LoadMain"/> found no usable catalogue file (missing or unreadable), or none:
    /// the loading scene stops on it with Retry and Quit instead of opening a game without songs.
    /// </summary>
    public static string? LoadProblem { get; private set; }

    /// <summary>
    /// The main catalogue from the packaged content, as new records; empty (with an error line) when it cannot
    /// be read. Read again in the same world (the live events read it before the play state exists), the same
    /// file gives copies of the same records without repeating its log lines.
    /// </summary>
    public static SongData LoadMain()
    {
        var world = World.Current;
        var asset = Resources.Load<TextAsset>(ResourcePath);
        string? text = asset?.text;
        if (world is not null && readWorld.TryGetTarget(out var seen) && ReferenceEquals(world, seen) && text == readText)
        {
            LoadProblem = readProblem;
            var again = new SongData();
            foreach (var song in readSongs) again.listSong.Add(song.Copy());
            return again;
        }
        var data = Read(text);
        readWorld.SetTarget(world!);
        readText = text;
        readProblem = LoadProblem;
        readSongs = data.listSong.ConvertAll(song => song.Copy());
        return data;
    }

    // Weak: an ended world (a test's) is not kept alive by this.
    static readonly WeakReference<World> readWorld = new(null!);
    static string? readText;
    static string? readProblem;
    static List<Song> readSongs = new();

    static SongData Read(string? text)
    {
        LoadProblem = null;
        if (text is null)
        {
            LoadProblem = "catalogue " + ResourcePath + ".json is missing";
            Debug.LogError("Catalogue " + ResourcePath + ".json is missing; no songs are available.");
            return new SongData();
        }
        var data = Parse(text, out string? error);
        if (data is null)
        {
            // Short: it is shown on the loading screen; the line below has the reason.
            LoadProblem = "catalogue " + ResourcePath + ".json is unreadable";
            Debug.LogError("Catalogue " + ResourcePath + ".json is unreadable (" + error + "); no songs are available.");
            return new SongData();
        }
        return data;
    }

    /// <summary>
    /// Reads a catalogue text. A song without a safe id, or with a member of the wrong kind, is skipped with
    /// one warning naming <paramref name="source"/> and the member; a text that is not a catalogue gives null
    /// and the reason. Never throws on the text.
    /// </summary>
    public static SongData? Parse(string json, out string? error, string source = ResourcePath + ".json")
    {
        var data = new SongData();
        bool read = PackagedList.Read(json, "songs", FormatVersion, (e, index) =>
        {
            var song = ReadSong(e, index, source);
            if (song is not null) data.listSong.Add(song);
        }, out error);
        return read ? data : null;
    }

    static Song? ReadSong(JsonElement e, int index, string source)
    {
        var s = TryRead(e, out string? problem);
        if (s is null)
        {
            Debug.LogWarning(source + ": catalogue entry " + index + " " + problem + "; skipped.");
            return null;
        }
        if (!SafeId.Check(s.id, "catalogue song " + index)) return null;
        if (!string.IsNullOrEmpty(s.fileId) && !SafeId.Check(s.fileId, "catalogue file id of " + s.id)) return null;
        s.UpdateUnicodeNames();
        return s;
    }

    /// <summary>
    /// Reads one song object; none, with what is wrong ("is not an object", "has member "week" of the wrong
    /// kind ("1")"), when it is not a song. The id is not checked here.
    /// </summary>
    public static Song? TryRead(JsonElement e, out string? problem)
    {
        problem = null;
        if (e.ValueKind != JsonValueKind.Object)
        {
            problem = "is not an object";
            return null;
        }
        var s = new Song();
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            bool ok = p.Name switch
            {
                "id" => Text(v, ref s.id),
                "fileId" => Text(v, ref s.fileId),
                "songName" => Text(v, ref s.songName),
                "singer" => Text(v, ref s.singer),
                "week" => Whole(v, ref s.week),
                "weekId" => TextOrEmpty(v, ref s.weekId),
                "speedMultipleEasy" => Number(v, ref s.speedMultipleEasy),
                "speedMultiple" => Number(v, ref s.speedMultiple),
                "speedMultipleHard" => Number(v, ref s.speedMultipleHard),
                "hasVocal" => Flag(v, ref s.hasVocal),
                "isDataSwap" => Flag(v, ref s.isDataSwap),
                "isSelectBackground" => Flag(v, ref s.isSelectBackground),
                "isIncludeInBuild" => Flag(v, ref s.isIncludeInBuild),
                "isMappingNote" => Flag(v, ref s.isMappingNote),
                "unlock" => Flag(v, ref s.unlock),
                "IsOnline" => Flag(v, ref s.IsOnline),
                "hasSongData" => Flag(v, ref s.hasSongData),
                "costAds" => Whole(v, ref s.costAds),
                // Unknown members (notes for the content generator, say) are ignored.
                _ => true,
            };
            if (!ok)
            {
                problem = "has member \"" + LogText.Cut(p.Name, 60) + "\" of the wrong kind (" + LogText.Cut(v.GetRawText(), 60) + ")";
                return null;
            }
        }
        return s;
    }

    // A null text stays a null text, as the record's own default.
    static bool Text(JsonElement v, ref string? field)
    {
        if (v.ValueKind == JsonValueKind.Null) { field = null; return true; }
        if (v.ValueKind != JsonValueKind.String) return false;
        field = WholeString(v);
        return true;
    }

    /// <summary>
    /// A text member's text; one whose escapes leave half a surrogate pair (which the runtime refuses to
    /// read) is read by hand, that half becoming U+FFFD.
    /// </summary>
    public static string WholeString(JsonElement v)
    {
        try { return v.GetString() ?? ""; }
        catch (InvalidOperationException) { return Unescape(v.GetRawText()); }
    }

    // The reader has checked the escapes already: only their meaning is needed here.
    static string Unescape(string quoted)
    {
        var sb = new System.Text.StringBuilder(quoted.Length);
        for (int i = 1; i < quoted.Length - 1; i++)
        {
            char c = quoted[i];
            if (c != '\\' || i + 1 >= quoted.Length - 1) { sb.Append(c); continue; }
            char e = quoted[++i];
            switch (e)
            {
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'u' when i + 4 < quoted.Length &&
                              int.TryParse(quoted.AsSpan(i + 1, 4), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out int code):
                    sb.Append((char)code);
                    i += 4;
                    break;
                default: sb.Append(e); break;
            }
        }
        return StringUtils.WholeText(sb.ToString());
    }

    static bool TextOrEmpty(JsonElement v, ref string field)
    {
        string? t = null;
        if (!Text(v, ref t)) return false;
        field = t ?? "";
        return true;
    }

    static bool Whole(JsonElement v, ref int field)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n)) return false;
        field = n;
        return true;
    }

    static bool Number(JsonElement v, ref float field)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f)) return false;
        field = f;
        return true;
    }

    static bool Flag(JsonElement v, ref bool field)
    {
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
        field = v.GetBoolean();
        return true;
    }

    /// <summary>The number of distinct weeks among the songs.</summary>
    public static int CountWeeks(IReadOnlyList<Song> songs)
    {
        var weeks = new HashSet<int>();
        foreach (var s in songs) weeks.Add(s.week);
        return weeks.Count;
    }
}
