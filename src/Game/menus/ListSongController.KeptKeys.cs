using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Menus;

public partial class ListSongController
{
    /// <summary>
    /// The search keys of a catalogue whose songs all kept their folded texts from when it was read: made at once,
    /// so a keystroke before the index is ready compares them instead of waiting for a worker to fold them. None
    /// when a song lacks them (they are folded on a worker then).
    /// </summary>
    /// <summary><see cref="FoldedKey"/> of a text whose plain-letter form (<see cref="StringUtils.ConvertStringToUnUnicode"/>) is <paramref name="plain"/>.</summary>
    internal static string FoldedPlainKey(string? plain) => plain is null ? "" : SearchKey(plain);

    static Task<SearchKeys>? KeptSearchKeys(Song[] songs)
    {
        var n = new string[songs.Length];
        var g = new string[songs.Length];
        var nl = new ulong[songs.Length];
        var gl = new ulong[songs.Length];
        var np = new ulong[songs.Length];
        var gp = new ulong[songs.Length];
        for (int i = 0; i < songs.Length; i++)
            if (!songs[i].TryGetSearchTexts(out n[i], out g[i], out nl[i], out gl[i], out np[i], out gp[i])) return null;
        return Task.FromResult(new SearchKeys { songs = songs, names = n, singers = g, nameLetters = nl, singerLetters = gl, namePairs = np, singerPairs = gp });
    }

    /// <summary>
    /// One bit for each letter, digit and the space that a folded text holds (any other character sets one of
    /// the remaining bits by its code): a text lacking a bit of a key cannot hold the key, so most texts are
    /// passed over without being read. For a key of one letter, digit or space the bit alone answers.
    /// </summary>
    public static ulong Letters(string text)
    {
        ulong m = 0;
        foreach (char c in text) m |= LetterBit(c);
        return m;
    }

    /// <summary>
    /// The same for the pairs of characters in a row a folded text holds, each setting one of 64 bits by a hash
    /// of the two: a text lacking a pair of a key cannot hold it (keys of two characters or more).
    /// </summary>
    public static ulong Pairs(string text)
    {
        ulong m = 0;
        for (int i = 1; i < text.Length; i++) m |= PairBit(text[i - 1], text[i]);
        return m;
    }

    static ulong PairBit(char a, char b) => 1UL << (int)(((uint)(a * 31 + b) * 0x9E3779B1u) >> 26);

    /// <summary>What a text's letters and pairs must hold to hold <paramref name="key"/>.</summary>
    static ulong Wanted(string key) => key.Length >= 2 ? Pairs(key) : Letters(key);

    static ulong LetterBit(char c) =>
        c is >= 'a' and <= 'z' ? 1UL << (c - 'a') :
        c is >= '0' and <= '9' ? 1UL << (26 + c - '0') :
        c == ' ' ? 1UL << 36 :
        1UL << (37 + c % 27);

    static bool OneBitAnswers(string key) => key.Length == 1 && key[0] is (>= 'a' and <= 'z') or (>= '0' and <= '9') or ' ';

    // The last search over the folded texts without the index: its key and the songs it found (in catalogue
    // order), so typing on compares only those.
    [NotCopied] SearchKeys? linearOf;
    [NotCopied] string linearKey = "";
    [NotCopied] int[] linearFound = Array.Empty<int>();
    [NotCopied] int linearCount;

    /// <summary>
    /// The songs whose folded name holds <paramref name="key"/> into <see cref="scratchHits"/>, those whose singer
    /// alone does into <see cref="singerRun"/>, each in catalogue order: every text compared, or only the last
    /// search's songs when the key holds its key (a text without the shorter key has no longer one holding it).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    void LinearSearch(SearchKeys k, string[] names, string[] singers, string key, ref int nameHits, ref int singerHits)
    {
        // Keys of two characters or more are sifted by the pairs, one character by the letters.
        var nl = key.Length >= 2 ? k.namePairs : k.nameLetters;
        var gl = key.Length >= 2 ? k.singerPairs : k.singerLetters;
        if (nl is null || gl is null || nl.Length != names.Length || gl.Length != names.Length) nl = gl = null;
        int n = names.Length;
        bool narrow = ReferenceEquals(linearOf, k) && linearKey.Length > 0 && key.Contains(linearKey, StringComparison.Ordinal);
        if (linearFound.Length < n) linearFound = new int[n];
        int a = 0, b = 0, found = 0;
        var hits = scratchHits;
        var run = singerRun;
        var kept = linearFound;
        if (narrow && nl is not null && gl is not null)
        {
            ulong want = Wanted(key);
            for (int c = 0; c < linearCount; c++)
            {
                int i = kept[c];
                if ((nl[i] & want) == want && names[i].Contains(key, StringComparison.Ordinal)) { hits[a++] = i; kept[found++] = i; }
                else if ((gl[i] & want) == want && singers[i].Contains(key, StringComparison.Ordinal)) { run[b++] = i; kept[found++] = i; }
            }
        }
        else if (narrow)
        {
            for (int c = 0; c < linearCount; c++)
            {
                int i = kept[c];
                if (names[i].Contains(key, StringComparison.Ordinal)) { hits[a++] = i; kept[found++] = i; }
                else if (singers[i].Contains(key, StringComparison.Ordinal)) { run[b++] = i; kept[found++] = i; }
            }
        }
        else if (nl is not null && gl is not null)
        {
            ulong want = Wanted(key);
            bool bitAnswers = OneBitAnswers(key);
            for (int i = 0; i < n; i++)
            {
                if ((nl[i] & want) == want && (bitAnswers || names[i].Contains(key, StringComparison.Ordinal))) { hits[a++] = i; kept[found++] = i; }
                else if ((gl[i] & want) == want && (bitAnswers || singers[i].Contains(key, StringComparison.Ordinal))) { run[b++] = i; kept[found++] = i; }
            }
        }
        else
        {
            for (int i = 0; i < n; i++)
            {
                if (names[i].Contains(key, StringComparison.Ordinal)) { hits[a++] = i; kept[found++] = i; }
                else if (singers[i].Contains(key, StringComparison.Ordinal)) { run[b++] = i; kept[found++] = i; }
            }
        }
        linearOf = k;
        linearKey = key;
        linearCount = found;
        nameHits = a;
        singerHits = b;
    }
}
