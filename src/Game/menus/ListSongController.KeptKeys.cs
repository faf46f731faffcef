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
            ulong want = SearchFold.Wanted(key);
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
            ulong want = SearchFold.Wanted(key);
            bool bitAnswers = SearchFold.OneBitAnswers(key);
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
