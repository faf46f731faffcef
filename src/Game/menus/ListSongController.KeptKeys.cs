using BeatDuel.Engine;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Menus;

public partial class ListSongController
{
    /// <summary>
    /// The search keys of a catalogue whose songs all kept their folded texts from when it was read: made at once,
    /// so a keystroke before the index is ready compares them instead of waiting for a worker to fold them. None
    /// when a song lacks them (they are folded on a worker then).
    /// </summary>
    static Task<SearchKeys>? KeptSearchKeys(Song[] songs)
    {
        var n = new string[songs.Length];
        var g = new string[songs.Length];
        var nl = new ulong[songs.Length];
        var gl = new ulong[songs.Length];
        var np = new UInt128[songs.Length];
        var gp = new UInt128[songs.Length];
        for (int i = 0; i < songs.Length; i++)
            if (!songs[i].TryGetSearchTexts(out n[i], out g[i], out nl[i], out gl[i], out np[i], out gp[i])) return null;
        return Task.FromResult(new SearchKeys { songs = songs, names = n, singers = g, nameLetters = nl, singerLetters = gl, namePairs = np, singerPairs = gp });
    }

    // The last search over the folded texts without the index: its key and the songs it found (in catalogue
    // order), so typing on compares only those.
    [NotCopied] SearchKeys? linearOf;
    [NotCopied] string linearKey = "";
    [NotCopied] int[] linearFound = Array.Empty<int>();
    [NotCopied] int linearCount;

    // Past this many songs found by the last key, looking through every text end to end costs less than comparing them.
    const int ScanFrom = 2000;

    /// <summary>
    /// The songs whose folded name holds <paramref name="key"/> into <see cref="scratchHits"/>, those whose singer
    /// alone does into <see cref="singerRun"/>, each in catalogue order: every text compared, or only the last
    /// search's songs when the key holds its key (a text without the shorter key has no longer one holding it).
    /// </summary>
    void LinearSearch(SearchKeys k, string[] names, string[] singers, string key, ref int nameHits, ref int singerHits)
    {
        int n = names.Length;
        bool narrow = ReferenceEquals(linearOf, k) && linearKey.Length > 0 && key.Contains(linearKey, StringComparison.Ordinal);
        if (linearFound.Length < n) linearFound = new int[n];
        int found;
        // A key the letters alone do not answer, typed anew or on from a large result, is looked for in the
        // texts end to end (a few megabytes read at the machine's pace, instead of a comparison for each song).
        bool bitAnswers = key.Length == 1 && SearchFold.OneBitAnswers(key) && k.nameLetters is { } l1 && l1.Length == n && k.singerLetters is { } l2 && l2.Length == n;
        if (k.scan is { } scan && scan.Count == n && !bitAnswers && SongTextScan.Answers(key) && (!narrow || linearCount > ScanFrom))
        {
            scan.Search(key, scratchHits, out nameHits, singerRun, out singerHits);
            found = scan.AllFound(linearFound);
        }
        // Keys of two characters or more are sifted by the pairs, one character by the letters.
        else if (key.Length >= 2 && k.namePairs is { } np && k.singerPairs is { } gp && np.Length == n && gp.Length == n)
            found = Scan(np, gp, SearchFold.Pairs(key), false, names, singers, key, narrow, out nameHits, out singerHits);
        else if (key.Length == 1 && k.nameLetters is { } nl && k.singerLetters is { } gl && nl.Length == n && gl.Length == n)
            found = Scan(nl, gl, SearchFold.Letters(key), SearchFold.OneBitAnswers(key), names, singers, key, narrow, out nameHits, out singerHits);
        else
            found = Scan<ulong>(null, null, 0, false, names, singers, key, narrow, out nameHits, out singerHits);
        linearOf = k;
        linearKey = key;
        linearCount = found;
    }

    /// <summary>
    /// The walk of <see cref="LinearSearch"/> over every song, or over the last songs found (<paramref name="narrow"/>):
    /// a text is read only when its letters or pairs hold the key's (<paramref name="want"/>), not at all when the
    /// letter alone answers. The songs found are kept, in catalogue order, for the next keystroke.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    int Scan<T>(T[]? nameMasks, T[]? singerMasks, T want, bool bitAnswers, string[] names, string[] singers, string key, bool narrow,
                out int nameHits, out int singerHits)
        where T : struct, System.Numerics.IBitwiseOperators<T, T, T>, System.Numerics.IEqualityOperators<T, T, bool>
    {
        var kept = linearFound;
        var hits = scratchHits;
        var run = singerRun;
        int count = narrow ? linearCount : names.Length;
        int a = 0, b = 0, found = 0;
        for (int c = 0; c < count; c++)
        {
            // Written behind where it is read: the songs kept stay in catalogue order.
            int i = narrow ? kept[c] : c;
            if ((nameMasks is null || (nameMasks[i] & want) == want) && (bitAnswers || names[i].Contains(key, StringComparison.Ordinal)))
            {
                hits[a++] = i;
                kept[found++] = i;
            }
            else if ((singerMasks is null || (singerMasks[i] & want) == want) && (bitAnswers || singers[i].Contains(key, StringComparison.Ordinal)))
            {
                run[b++] = i;
                kept[found++] = i;
            }
        }
        nameHits = a;
        singerHits = b;
        return found;
    }
}
