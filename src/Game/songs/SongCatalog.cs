using System.Text.Json;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Songs;

/// <summary>
/// The built-in catalogue: "data/songs.json" of the packaged content, {"format": 1, "songs": [..]} with
/// one object per song in the authors' order. A song object uses the field names of <see cref="Song"/>;
/// fields it leaves out keep the record's defaults. The content generator reads the same file.
/// </summary>
public static partial class SongCatalog
{
    public const string ResourcePath = "data/songs";
    public const int FormatVersion = 1;

    /// <summary>
    /// Why the last <see cref="LoadMain"/> found no usable catalogue file (missing or unreadable), or none:
    /// the loading scene stops on it with Retry and Quit instead of opening a game without songs.
    /// </summary>
    public static string? LoadProblem => S.loadProblem;

    // The last reading in this world: the file's bytes, its problem, and its records while they are kept for reading only.
    sealed class State
    {
        public string? loadProblem;
        public byte[]? readBytes;
        public string? readProblem;
        // None once handed over (or when the last reading was handed out at once).
        public List<Song>? readSongs;
    }

    static State S => GameContext.Current.Part<State>();

    /// <summary>
    /// The main catalogue from the packaged content, as new records; empty (with an error line) when it cannot
    /// be read. Read again in the same world (the live events read it before the play state exists), the same
    /// file gives the same records again, new ones, without repeating its log lines.
    /// </summary>
    public static SongData LoadMain()
    {
        var s = S;
        var (asset, bytes) = Asset();
        if (ReadBefore(s, bytes))
        {
            s.loadProblem = s.readProblem;
            var again = new SongData();
            // The records read for reading only are handed over whole; after that the file is read again, quietly.
            if (s.readSongs is { } kept) again.listSong = kept;
            else if (s.readProblem is null) again = Read(s, asset, bytes, quiet: true);
            s.readSongs = null;
            return again;
        }
        var data = Read(s, asset, bytes, quiet: false);
        Remember(s, bytes, null);
        return data;
    }

    /// <summary>
    /// The main catalogue's records for reading only (the live events look their songs up in it): kept, and handed
    /// over whole to the next <see cref="LoadMain"/> of the same file in the same world, so a start reads and makes them once.
    /// </summary>
    public static IReadOnlyList<Song> LoadMainForReading()
    {
        var s = S;
        var (asset, bytes) = Asset();
        if (ReadBefore(s, bytes))
        {
            s.loadProblem = s.readProblem;
            if (s.readSongs is null && s.readProblem is null) s.readSongs = Read(s, asset, bytes, quiet: true).listSong;
            return (IReadOnlyList<Song>?)s.readSongs ?? Array.Empty<Song>();
        }
        var data = Read(s, asset, bytes, quiet: false);
        Remember(s, bytes, data.listSong);
        return data.listSong;
    }

    // Read from the file's bytes as they are: a text made of them would only be turned back into them.
    static (TextAsset? asset, byte[]? bytes) Asset()
    {
        var asset = Resources.Load<TextAsset>(ResourcePath);
        return (asset, asset?.bytes);
    }

    static bool ReadBefore(State s, byte[]? bytes) =>
        bytes is not null && s.readBytes is not null && (ReferenceEquals(bytes, s.readBytes) || bytes.AsSpan().SequenceEqual(s.readBytes));

    static void Remember(State s, byte[]? bytes, List<Song>? forReading)
    {
        s.readBytes = bytes;
        s.readProblem = s.loadProblem;
        s.readSongs = forReading;
    }

    static SongData Read(State s, TextAsset? asset, byte[]? bytes, bool quiet)
    {
        s.loadProblem = null;
        if (asset is null || bytes is null)
        {
            s.loadProblem = "catalogue " + ResourcePath + ".json is missing";
            Debug.LogError("Catalogue " + ResourcePath + ".json is missing; no songs are available.");
            return new SongData();
        }
        // A file that is not UTF-8 throughout is read as the text its bytes give (bad bytes as U+FFFD), as it always was.
        var data = System.Text.Unicode.Utf8.IsValid(bytes) ? ParseStream(bytes, out string? error, ResourcePath + ".json", quiet) : ParseText(asset.text, out error, ResourcePath + ".json", quiet);
        if (data is null)
        {
            // Short: it is shown on the loading screen; the line below has the reason.
            s.loadProblem = "catalogue " + ResourcePath + ".json is unreadable";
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
    public static SongData? Parse(string json, out string? error, string source = ResourcePath + ".json") => ParseText(json, out error, source, quiet: false);

    /// <summary>The same from the text's UTF-8 bytes (valid UTF-8; a leading byte-order mark is skipped).</summary>
    public static SongData? Parse(byte[] utf8, out string? error, string source = ResourcePath + ".json") => ParseStream(utf8, out error, source, quiet: false);

    // Quiet: a text read before, whose warnings were written then.
    static SongData? ParseText(string json, out string? error, string source, bool quiet)
    {
        var data = new SongData();
        bool read = PackagedList.Read(json, "songs", FormatVersion, (e, index) =>
        {
            var song = ReadSong(e, index, source, quiet);
            if (song is not null) data.listSong.Add(song);
        }, out error);
        return read ? data : null;
    }

    static Song? ReadSong(JsonElement e, int index, string source, bool quiet)
    {
        var s = TryRead(e, out string? problem);
        if (s is null)
        {
            if (!quiet) Debug.LogWarning(source + ": catalogue entry " + index + " " + problem + "; skipped.");
            return null;
        }
        return Checked(s, index, quiet);
    }

    /// <summary>A song read whole, with its ids checked (null, with a warning, when one is refused) and its names folded.</summary>
    static Song? Checked(Song s, int index, bool quiet)
    {
        if (!IdsChecked(s, index, quiet)) return null;
        FoldNames(s);
        return s;
    }

    /// <summary>Whether the song's ids are safe (unless quiet, a warning names a refused one).</summary>
    static bool IdsChecked(Song s, int index, bool quiet) =>
        quiet ? SafeId.IsValid(s.id) && (string.IsNullOrEmpty(s.fileId) || SafeId.IsValid(s.fileId)) :
        (SafeId.IsValid(s.id) || SafeId.Check(s.id, "catalogue song " + index)) &&
        // The warning's text is made only for a refused id (not once a song).
        (string.IsNullOrEmpty(s.fileId) || SafeId.IsValid(s.fileId) || SafeId.Check(s.fileId, "catalogue file id of " + s.id));

    /// <summary>The plain-letter names, then the search's folded ones from them: each name folded once, here.</summary>
    static void FoldNames(Song s)
    {
        s.UpdateUnicodeNames();
        s.FoldSearchTextsFromPlainNames();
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
            // The names compared as the text holds them: no name is made a string only to be compared.
            bool ok =
                p.NameEquals("id"u8) ? Text(v, ref s.id) :
                p.NameEquals("fileId"u8) ? Text(v, ref s.fileId) :
                p.NameEquals("songName"u8) ? Text(v, ref s.songName) :
                p.NameEquals("singer"u8) ? Text(v, ref s.singer) :
                p.NameEquals("week"u8) ? Whole(v, ref s.week) :
                p.NameEquals("weekId"u8) ? TextOrEmpty(v, ref s.weekId) :
                p.NameEquals("speedMultipleEasy"u8) ? Number(v, ref s.speedMultipleEasy) :
                p.NameEquals("speedMultiple"u8) ? Number(v, ref s.speedMultiple) :
                p.NameEquals("speedMultipleHard"u8) ? Number(v, ref s.speedMultipleHard) :
                p.NameEquals("hasVocal"u8) ? Flag(v, ref s.hasVocal) :
                p.NameEquals("isDataSwap"u8) ? Flag(v, ref s.isDataSwap) :
                p.NameEquals("isSelectBackground"u8) ? Flag(v, ref s.isSelectBackground) :
                p.NameEquals("isIncludeInBuild"u8) ? Flag(v, ref s.isIncludeInBuild) :
                p.NameEquals("isMappingNote"u8) ? Flag(v, ref s.isMappingNote) :
                p.NameEquals("unlock"u8) ? Flag(v, ref s.unlock) :
                p.NameEquals("IsOnline"u8) ? Flag(v, ref s.IsOnline) :
                p.NameEquals("hasSongData"u8) ? Flag(v, ref s.hasSongData) :
                p.NameEquals("costAds"u8) ? Whole(v, ref s.costAds) :
                // Unknown members (notes for the content generator, say) are ignored.
                true;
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
