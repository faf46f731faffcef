using System.Numerics;
using System.Runtime.CompilerServices;

namespace BeatDuel.Game.Menus;

/// <summary>
/// The folded names and singers of a catalogue snapshot laid end to end, one column of text each, every text
/// followed by a separator no key holds: a key is looked for in a whole column at once (the runtime's
/// vectorised search over a few megabytes), and each place it stands marks its text. Made in a few
/// milliseconds, it answers the keys typed while the index is still being made; its songs are the index's
/// (name matches, then singer-only ones, each in catalogue order; a match never runs from one text into the
/// next). Not for use from two threads at once.
/// </summary>
public sealed class SongTextScan
{
    /// <summary>The separator: a noncharacter, never typed into a search.</summary>
    public const char Separator = '\uFFFF';

    readonly Column names, singers;
    readonly int count;
    readonly ulong[] nameFound, singerFound;

    /// <param name="names">The songs' folded names, by catalogue position.</param>
    /// <param name="singers">Their folded singers, as many.</param>
    public SongTextScan(string[] names, string[] singers)
    {
        if (names.Length != singers.Length) throw new ArgumentException("as many singers as names are needed", nameof(singers));
        count = names.Length;
        this.names = new Column(names);
        this.singers = new Column(singers);
        int words = (count + 63) >> 6;
        nameFound = new ulong[words];
        singerFound = new ulong[words];
    }

    /// <summary>The number of songs.</summary>
    public int Count => count;


    /// <summary>Whether the scan answers <paramref name="key"/>: a key holding the separator is not looked for here.</summary>
    public static bool Answers(string key) => key.Length > 0 && !key.Contains(Separator);

    /// <summary>
    /// The songs whose name holds <paramref name="key"/> into <paramref name="nameHits"/>, those whose singer alone
    /// does into <paramref name="singerHits"/>, each in catalogue order; both as long as the catalogue. The key must be one the scan <see cref="Answers"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Search(string key, int[] nameHits, out int nameCount, int[] singerHits, out int singerCount)
    {
        if (!Answers(key)) throw new ArgumentException("a key the scan answers is needed", nameof(key));
        names.Mark(key, nameFound);
        singers.Mark(key, singerFound);
        int a = 0, b = 0;
        for (int w = 0; w < nameFound.Length; w++)
        {
            int at = w << 6;
            for (ulong m = nameFound[w]; m != 0; m &= m - 1) nameHits[a++] = at + BitOperations.TrailingZeroCount(m);
        }
        for (int w = 0; w < singerFound.Length; w++)
        {
            int at = w << 6;
            for (ulong m = singerFound[w] & ~nameFound[w]; m != 0; m &= m - 1) singerHits[b++] = at + BitOperations.TrailingZeroCount(m);
        }
        nameCount = a;
        singerCount = b;
    }

    /// <summary>The last search's songs, name and singer-only matches together, in catalogue order into <paramref name="into"/>: how many.</summary>
    public int AllFound(int[] into)
    {
        int c = 0;
        for (int w = 0; w < nameFound.Length; w++)
        {
            int at = w << 6;
            for (ulong m = nameFound[w] | singerFound[w]; m != 0; m &= m - 1) into[c++] = at + BitOperations.TrailingZeroCount(m);
        }
        return c;
    }

    /// <summary>One column: text i is chars[starts[i]..starts[i + 1] - 1], the separator after it.</summary>
    sealed class Column
    {
        readonly char[] chars;
        readonly int[] starts;

        public Column(string[] texts)
        {
            long total = texts.Length;
            foreach (var t in texts) total += t.Length;
            chars = new char[total];
            starts = new int[texts.Length + 1];
            int at = 0;
            for (int i = 0; i < texts.Length; i++)
            {
                starts[i] = at;
                texts[i].CopyTo(chars.AsSpan(at));
                at += texts[i].Length;
                chars[at++] = Separator;
            }
            starts[texts.Length] = at;
        }

        /// <summary>Marks in <paramref name="found"/> (cleared first) the texts holding the key.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Mark(string key, ulong[] found)
        {
            Array.Clear(found);
            var all = chars.AsSpan();
            var k = key.AsSpan();
            int n = starts.Length - 1;
            int pos = 0, text = 0;
            while (pos < all.Length)
            {
                int f = all[pos..].IndexOf(k);
                if (f < 0) return;
                text = TextAt(pos + f, text, n);
                found[text >> 6] |= 1UL << text;
                // One place is enough: on to the next text.
                pos = starts[text + 1];
            }
        }

        /// <summary>The text place <paramref name="at"/> is in, from text <paramref name="from"/> on: a few texts on are walked to, further ones searched for.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        int TextAt(int at, int from, int n)
        {
            int text = from;
            if (text + 8 < n && starts[text + 8] <= at)
            {
                int s = Array.BinarySearch(starts, text, n - text, at);
                text = s >= 0 ? s : ~s - 1;
            }
            while (starts[text + 1] <= at) text++;
            return text;
        }
    }
}
