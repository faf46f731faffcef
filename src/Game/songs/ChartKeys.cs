using System.Text;

namespace BeatDuel.Game.Songs;

/// <summary>
/// The chart's key names and its two-character short keys. Chart files may write a key short
/// ("b1") or long ("start_time"); the reader treats an object key that is exactly a short key as its
/// long key. Only keys are expanded: text and numbers inside values are never touched, so a title such
/// as "Ka1" stays "Ka1".
/// </summary>
public static class ChartKeys
{
    public const string Singer = "singer";
    public const string StartTime = "start_time";
    public const string MinLength = "min_length";
    public const string MaxLength = "max_length";
    public const string NumNote = "num_note";
    public const string PlayerSection = "playerSection";
    public const string Track = "track_1";
    public const string NoteId = "note_id";
    public const string SubSizeY = "sub_size_y";
    public const string SizeY = "size_y";
    public const string ExtraNotes = "extra_notes";
    public const string Length = "length";
    public const string Notes = "notes";
    public const string Num = "num";
    public const string NoteTag = "note_tag";

    // Keys that are always written long.
    public const string SongName = "songName";
    public const string Bpm = "bpm";
    public const string SpeedOffset = "speed_offset";
    public const string ScoreStar1 = "score_star_1";
    public const string ScoreStar2 = "score_star_2";
    public const string ScoreStar3 = "score_star_3";
    public const string EndTime = "end_time";
    public const string Speed = "speed";
    public const string OffsetTime = "offset_time";
    public const string SegmentName = "segment_name";
    public const string Vol = "vol";

    /// <summary>The short keys with their expansions, in the table's order ("j1" and "m1" do not exist).</summary>
    public static readonly IReadOnlyList<(string Short, string Long)> ShortKeys = new (string, string)[]
    {
        ("a1", Singer), ("b1", StartTime), ("c1", MinLength), ("d1", MaxLength), ("e1", NumNote),
        ("f1", PlayerSection), ("g1", Track), ("h1", NoteId), ("i1", SubSizeY), ("k1", SizeY),
        ("l1", ExtraNotes), ("n1", Length), ("o1", Notes), ("p1", Num), ("q1", NoteTag),
    };

    // Indexed by the short key's letter - 'a'; null where a letter has no short key.
    static readonly ChartKey[] shortByLetter = BuildShortTable();
    static readonly string?[] longByLetter = BuildLongTable();

    /// <summary>The long key for a short key; any other key is returned unchanged.</summary>
    public static string Expand(string key)
    {
        if (key.Length == 2 && key[1] == '1')
        {
            int i = key[0] - 'a';
            if ((uint)i < (uint)longByLetter.Length && longByLetter[i] is { } full) return full;
        }
        return key;
    }

    /// <summary>The short form of a long key, or null when it has none.</summary>
    public static string? ShortOf(string longKey)
    {
        foreach (var (s, l) in ShortKeys)
            if (l == longKey) return s;
        return null;
    }

    /// <summary>
    /// The key a UTF-8 object key stands for, short keys expanded; <see cref="ChartKey.None"/> for keys the
    /// chart does not use. Exact, case-sensitive comparison.
    /// </summary>
    public static ChartKey Identify(ReadOnlySpan<byte> name)
    {
        if (name.Length == 2)
        {
            if (name[1] != (byte)'1') return ChartKey.None;
            int i = name[0] - 'a';
            return (uint)i < (uint)shortByLetter.Length ? shortByLetter[i] : ChartKey.None;
        }
        switch (name.Length)
        {
            case 3:
                if (name.SequenceEqual("num"u8)) return ChartKey.Num;
                if (name.SequenceEqual("bpm"u8)) return ChartKey.Bpm;
                if (name.SequenceEqual("vol"u8)) return ChartKey.Vol;
                break;
            case 5:
                if (name.SequenceEqual("notes"u8)) return ChartKey.Notes;
                if (name.SequenceEqual("speed"u8)) return ChartKey.Speed;
                break;
            case 6:
                if (name.SequenceEqual("length"u8)) return ChartKey.Length;
                if (name.SequenceEqual("singer"u8)) return ChartKey.Singer;
                if (name.SequenceEqual("size_y"u8)) return ChartKey.SizeY;
                break;
            case 7:
                if (name.SequenceEqual("note_id"u8)) return ChartKey.NoteId;
                if (name.SequenceEqual("track_1"u8)) return ChartKey.Track;
                break;
            case 8:
                if (name.SequenceEqual("note_tag"u8)) return ChartKey.NoteTag;
                if (name.SequenceEqual("num_note"u8)) return ChartKey.NumNote;
                if (name.SequenceEqual("songName"u8)) return ChartKey.SongName;
                if (name.SequenceEqual("end_time"u8)) return ChartKey.EndTime;
                break;
            case 10:
                if (name.SequenceEqual("start_time"u8)) return ChartKey.StartTime;
                if (name.SequenceEqual("min_length"u8)) return ChartKey.MinLength;
                if (name.SequenceEqual("max_length"u8)) return ChartKey.MaxLength;
                if (name.SequenceEqual("sub_size_y"u8)) return ChartKey.SubSizeY;
                break;
            case 11:
                if (name.SequenceEqual("extra_notes"u8)) return ChartKey.ExtraNotes;
                if (name.SequenceEqual("offset_time"u8)) return ChartKey.OffsetTime;
                break;
            case 12:
                if (name.SequenceEqual("speed_offset"u8)) return ChartKey.SpeedOffset;
                if (name.SequenceEqual("segment_name"u8)) return ChartKey.SegmentName;
                if (name.SequenceEqual("score_star_1"u8)) return ChartKey.ScoreStar1;
                if (name.SequenceEqual("score_star_2"u8)) return ChartKey.ScoreStar2;
                if (name.SequenceEqual("score_star_3"u8)) return ChartKey.ScoreStar3;
                break;
            case 13:
                if (name.SequenceEqual("playerSection"u8)) return ChartKey.PlayerSection;
                break;
        }
        return ChartKey.None;
    }

    /// <summary><see cref="Identify(ReadOnlySpan{byte})"/> for a key given as text.</summary>
    public static ChartKey Identify(string name)
    {
        // The longest key has 13 characters; anything much longer cannot be one.
        if (name.Length > 16) return ChartKey.None;
        Span<byte> buf = stackalloc byte[64];
        int n = Encoding.UTF8.GetBytes(name, buf);
        return Identify(buf[..n]);
    }

    static ChartKey[] BuildShortTable()
    {
        var t = new ChartKey[26];
        foreach (var (s, l) in ShortKeys) t[s[0] - 'a'] = Identify(Encoding.UTF8.GetBytes(l));
        return t;
    }

    static string?[] BuildLongTable()
    {
        var t = new string?[26];
        foreach (var (s, l) in ShortKeys) t[s[0] - 'a'] = l;
        return t;
    }
}
