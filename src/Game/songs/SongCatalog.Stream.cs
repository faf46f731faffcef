using System.Buffers;
using System.Text;
using System.Text.Json;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Songs;

public static partial class SongCatalog
{
    // Entries read and folded by one worker at a time.
    const int ReadBatch = 1024;

    static readonly JsonReaderOptions StreamOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Reads a catalogue straight from its UTF-8 bytes, token by token: the songs, warnings and errors of
    /// <see cref="Parse(string, out string?, string)"/> without a node tree of a hundred thousand songs in between.
    /// Two passes: the first reads the whole text as JSON (every error found as before) and notes where each entry of
    /// the list stands; then the entries are read into songs, and their names folded, on every core, each from its
    /// own bytes (a large catalogue spent most of its start reading them one after another). The songs are checked,
    /// logged and handed out only once the whole text has proved to be JSON with a list and a known format (the
    /// last of each, as a lookup in the tree finds them).
    /// </summary>
    static SongData? ParseStream(byte[] bytes, out string? error, string source, bool quiet)
    {
        error = null;
        int bom = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        ReadOnlySpan<byte> utf8 = bytes.AsSpan(bom);
        // Each entry's place in the text: its first byte and length (-1: not an object).
        List<(int start, int length)>? entries = null;
        string? badFormat = null;
        try
        {
            var r = new Utf8JsonReader(utf8, StreamOptions);
            r.Read();
            if (r.TokenType == JsonTokenType.StartObject)
            {
                while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
                {
                    bool list = r.ValueTextEquals("songs"u8), format = r.ValueTextEquals("format"u8);
                    r.Read();
                    if (list)
                    {
                        entries = null;
                        if (r.TokenType != JsonTokenType.StartArray) { r.Skip(); continue; }
                        entries = new List<(int, int)>();
                        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                        {
                            int start = (int)r.TokenStartIndex;
                            bool isObject = r.TokenType == JsonTokenType.StartObject;
                            r.Skip();
                            entries.Add((start, isObject ? (int)r.BytesConsumed - start : -1));
                        }
                    }
                    else if (format)
                        badFormat = r.TokenType == JsonTokenType.Number && r.TryGetInt32(out int v) && v == FormatVersion ? null : RawText(utf8, ref r);
                    else r.Skip();
                }
            }
            else r.Skip();
            // Anything after the root value is an error, as in a whole-text parse.
            while (r.Read()) { }
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return null;
        }
        if (entries is null)
        {
            error = "no \"songs\" list";
            return null;
        }
        if (badFormat is not null)
        {
            error = "unknown format " + LogText.Cut(badFormat);
            return null;
        }
        var songs = new Song?[entries.Count];
        var problems = new string?[entries.Count];
        // Whether a song's ids are safe, seen here too: only a refused one is looked at again below (for its warning).
        var safe = new bool[entries.Count];
        Parallel.For(0, (entries.Count + ReadBatch - 1) / ReadBatch, b =>
        {
            for (int i = b * ReadBatch, end = Math.Min(entries.Count, i + ReadBatch); i < end; i++)
            {
                var (start, length) = entries[i];
                if (length < 0) { problems[i] = "is not an object"; continue; }
                // The entry's own bytes: proved JSON by the first pass.
                var from = bytes.AsSpan(bom + start, length);
                var r = new Utf8JsonReader(from, StreamOptions);
                r.Read();
                var song = ReadEntry(from, ref r, out problems[i]);
                // Each song's names on their own, folded here.
                if (song is null) continue;
                FoldNames(song);
                songs[i] = song;
                safe[i] = SafeId.IsValid(song.id) && (string.IsNullOrEmpty(song.fileId) || SafeId.IsValid(song.fileId));
            }
        });
        var data = new SongData();
        data.listSong.Capacity = entries.Count;
        for (int index = 0; index < entries.Count; index++)
        {
            var s = songs[index];
            if (s is null) { if (!quiet) Debug.LogWarning(source + ": catalogue entry " + index + " " + problems[index] + "; skipped."); }
            else if (safe[index] || IdsChecked(s, index, quiet)) data.listSong.Add(s);
        }
        return data;
    }

    /// <summary>The raw text of the value the reader stands on (a whole object or list is skipped over).</summary>
    static string RawText(ReadOnlySpan<byte> from, ref Utf8JsonReader r)
    {
        long start = r.TokenStartIndex;
        if (r.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) r.Skip();
        long end = r.BytesConsumed;
        return Encoding.UTF8.GetString(from[(int)start..(int)end]);
    }

    /// <summary>One entry of the list, as <see cref="TryRead"/> reads it; the reader ends on the entry's last token.</summary>
    static Song? ReadEntry(ReadOnlySpan<byte> from, ref Utf8JsonReader r, out string? problem)
    {
        problem = null;
        if (r.TokenType != JsonTokenType.StartObject)
        {
            problem = "is not an object";
            r.Skip();
            return null;
        }
        int depth = r.CurrentDepth;
        var s = new Song();
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            // The name as written (it stays in the text); made a string only when it holds escapes, or for a warning.
            string? escapedName = r.ValueIsEscaped ? WholeString(ref r) : null;
            var nameBytes = r.ValueSpan;
            var member = escapedName is null ? MemberOf(nameBytes) : MemberOf(Encoding.UTF8.GetBytes(escapedName));
            // Unknown members (notes for the content generator, say) are ignored.
            if (member == Field.Unknown) { r.Read(); r.Skip(); continue; }
            r.Read();
            bool ok = member switch
            {
                Field.Id => Text(ref r, ref s.id),
                Field.FileId => Text(ref r, ref s.fileId),
                Field.SongName => Text(ref r, ref s.songName),
                Field.Singer => Text(ref r, ref s.singer),
                Field.Week => Whole(ref r, ref s.week),
                Field.WeekId => TextOrEmpty(ref r, ref s.weekId),
                Field.SpeedEasy => Number(ref r, ref s.speedMultipleEasy),
                Field.Speed => Number(ref r, ref s.speedMultiple),
                Field.SpeedHard => Number(ref r, ref s.speedMultipleHard),
                Field.HasVocal => Flag(ref r, ref s.hasVocal),
                Field.IsDataSwap => Flag(ref r, ref s.isDataSwap),
                Field.IsSelectBackground => Flag(ref r, ref s.isSelectBackground),
                Field.IsIncludeInBuild => Flag(ref r, ref s.isIncludeInBuild),
                Field.IsMappingNote => Flag(ref r, ref s.isMappingNote),
                Field.Unlock => Flag(ref r, ref s.unlock),
                Field.IsOnline => Flag(ref r, ref s.IsOnline),
                Field.HasSongData => Flag(ref r, ref s.hasSongData),
                _ => Whole(ref r, ref s.costAds),
            };
            if (!ok)
            {
                problem = "has member \"" + LogText.Cut(escapedName ?? Encoding.UTF8.GetString(nameBytes), 60) + "\" of the wrong kind (" + LogText.Cut(RawText(from, ref r), 60) + ")";
                // The rest of the entry is passed over.
                while (!(r.TokenType == JsonTokenType.EndObject && r.CurrentDepth == depth)) r.Read();
                return null;
            }
        }
        return s;
    }

    enum Field { Unknown, Id, FileId, SongName, Singer, Week, WeekId, SpeedEasy, Speed, SpeedHard, HasVocal, IsDataSwap, IsSelectBackground, IsIncludeInBuild, IsMappingNote, Unlock, IsOnline, HasSongData, CostAds }

    static Field MemberOf(ReadOnlySpan<byte> n) => n.Length switch
    {
        2 when n.SequenceEqual("id"u8) => Field.Id,
        4 when n.SequenceEqual("week"u8) => Field.Week,
        6 when n.SequenceEqual("fileId"u8) => Field.FileId,
        6 when n.SequenceEqual("singer"u8) => Field.Singer,
        6 when n.SequenceEqual("weekId"u8) => Field.WeekId,
        6 when n.SequenceEqual("unlock"u8) => Field.Unlock,
        7 when n.SequenceEqual("costAds"u8) => Field.CostAds,
        8 when n.SequenceEqual("songName"u8) => Field.SongName,
        8 when n.SequenceEqual("hasVocal"u8) => Field.HasVocal,
        8 when n.SequenceEqual("IsOnline"u8) => Field.IsOnline,
        10 when n.SequenceEqual("isDataSwap"u8) => Field.IsDataSwap,
        11 when n.SequenceEqual("hasSongData"u8) => Field.HasSongData,
        13 when n.SequenceEqual("speedMultiple"u8) => Field.Speed,
        13 when n.SequenceEqual("isMappingNote"u8) => Field.IsMappingNote,
        16 when n.SequenceEqual("isIncludeInBuild"u8) => Field.IsIncludeInBuild,
        17 when n.SequenceEqual("speedMultipleEasy"u8) => Field.SpeedEasy,
        17 when n.SequenceEqual("speedMultipleHard"u8) => Field.SpeedHard,
        18 when n.SequenceEqual("isSelectBackground"u8) => Field.IsSelectBackground,
        _ => Field.Unknown,
    };

    static bool Text(ref Utf8JsonReader r, ref string? field)
    {
        if (r.TokenType == JsonTokenType.Null) { field = null; return true; }
        if (r.TokenType != JsonTokenType.String) return false;
        field = WholeString(ref r);
        return true;
    }

    /// <summary>As <see cref="WholeString(JsonElement)"/>: escapes that leave half a surrogate pair give U+FFFD for it.</summary>
    static string WholeString(ref Utf8JsonReader r)
    {
        try { return r.GetString() ?? ""; }
        catch (InvalidOperationException)
        {
            // The reader has checked the escapes already: only their meaning is needed here.
            return Unescape("\"" + Encoding.UTF8.GetString(r.HasValueSequence ? r.ValueSequence.ToArray() : r.ValueSpan) + "\"");
        }
    }

    static bool TextOrEmpty(ref Utf8JsonReader r, ref string field)
    {
        string? t = null;
        if (!Text(ref r, ref t)) return false;
        field = t ?? "";
        return true;
    }

    static bool Whole(ref Utf8JsonReader r, ref int field)
    {
        if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out int n)) return false;
        field = n;
        return true;
    }

    static bool Number(ref Utf8JsonReader r, ref float field)
    {
        if (r.TokenType != JsonTokenType.Number || !r.TryGetSingle(out float f) || !float.IsFinite(f)) return false;
        field = f;
        return true;
    }

    static bool Flag(ref Utf8JsonReader r, ref bool field)
    {
        if (r.TokenType is not (JsonTokenType.True or JsonTokenType.False)) return false;
        field = r.GetBoolean();
        return true;
    }
}
