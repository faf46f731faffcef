using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace BeatDuel.Game.Menus;

/// <summary>
/// The folded names and singers of a catalogue snapshot laid end to end as UTF-8 (half the bytes of the texts
/// for the mostly plain letters folding leaves), one column each, every text followed by a byte no UTF-8 text
/// holds: a key's bytes are looked for in a whole column at once (the runtime's vectorised search over a few
/// megabytes), and each place they stand marks its text. (UTF-8 bytes of a whole key stand in a text's bytes
/// only where the key stands in the text.) Made in a few
/// milliseconds, it answers the keys typed while the index is still being made; its songs are the index's
/// (name matches, then singer-only ones, each in catalogue order; a match never runs from one text into the
/// next). Not for use from two threads at once.
/// </summary>
public sealed class SongTextScan
{
    // After every text: never a byte of UTF-8.
    const byte Separator = 0xFF;

    readonly Column names, singers;
    readonly int count;
    readonly ulong[] nameFound, singerFound;
    byte[] keyBytes = new byte[64];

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

    /// <summary>
    /// Whether the scan answers <paramref name="key"/>: not an empty one, nor one holding U+FFFD or half a surrogate
    /// pair (a text's half pair is laid out as U+FFFD, which only such a key could find).
    /// </summary>
    public static bool Answers(string key)
    {
        if (key.Length == 0) return false;
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (c == '\uFFFD') return false;
            if (!char.IsSurrogate(c)) continue;
            if (!char.IsHighSurrogate(c) || i + 1 >= key.Length || !char.IsLowSurrogate(key[i + 1])) return false;
            i++;
        }
        return true;
    }

    /// <summary>
    /// The songs whose name holds <paramref name="key"/> into <paramref name="nameHits"/>, those whose singer alone
    /// does into <paramref name="singerHits"/>, each in catalogue order; both as long as the catalogue. The key must be one the scan <see cref="Answers"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Search(string key, int[] nameHits, out int nameCount, int[] singerHits, out int singerCount)
    {
        if (!Answers(key)) throw new ArgumentException("a key the scan answers is needed", nameof(key));
        int length = System.Text.Encoding.UTF8.GetMaxByteCount(key.Length);
        if (keyBytes.Length < length) keyBytes = new byte[length];
        var k = keyBytes.AsSpan(0, System.Text.Encoding.UTF8.GetBytes(key, keyBytes));
        names.Mark(k, nameFound);
        singers.Mark(k, singerFound);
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

    /// <summary>One column: text i is bytes[starts[i]..starts[i + 1] - 1], the separator after it.</summary>
    sealed class Column
    {
        readonly byte[] bytes;
        readonly int[] starts;

        // Texts laid out by one worker at a time (the first keys typed wait for the whole column).
        const int Batch = 8192;

        public Column(string[] texts)
        {
            int n = texts.Length, batches = (n + Batch - 1) / Batch;
            starts = new int[n + 1];
            // Each text's length with its separator, then where each batch starts, then the bytes: batches on every core.
            Parallel.For(0, batches, b =>
            {
                for (int i = b * Batch, end = Math.Min(n, i + Batch); i < end; i++) starts[i + 1] = System.Text.Encoding.UTF8.GetByteCount(texts[i]) + 1;
            });
            for (int i = 0; i < n; i++) starts[i + 1] += starts[i];
            bytes = new byte[starts[n]];
            Parallel.For(0, batches, b =>
            {
                for (int i = b * Batch, end = Math.Min(n, i + Batch); i < end; i++)
                {
                    int at = starts[i] + System.Text.Encoding.UTF8.GetBytes(texts[i], bytes.AsSpan(starts[i]));
                    bytes[at] = Separator;
                }
            });
        }

        /// <summary>Marks in <paramref name="found"/> (cleared first) the texts holding the key's bytes.</summary>
        public void Mark(ReadOnlySpan<byte> k, ulong[] found)
        {
            Array.Clear(found);
            if (k.Length >= 2 && Vector256.IsHardwareAccelerated) MarkByPairs(k, found);
            else MarkEach(k, found);
        }

        /// <summary>
        /// The places of the key's first two bytes and its last, 32 places a step (each place against the first byte,
        /// the next against the second, the key's length on against the last), then the rest of the key at each: a common pair costs no search of its own at each of
        /// its tens of thousands of places. Once a text holds the key, its other places are passed over.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void MarkByPairs(ReadOnlySpan<byte> k, ulong[] found)
        {
            ref byte b = ref MemoryMarshal.GetArrayDataReference(bytes);
            var first = Vector256.Create(k[0]);
            var second = Vector256.Create(k[1]);
            // A longer key's last byte is compared too (a common pair's places are mostly not the key's).
            var lastByte = Vector256.Create(k[^1]);
            int last = k.Length - 1;
            int length = bytes.Length, n = starts.Length - 1, step = Vector256<byte>.Count;
            int text = 0, passed = 0, p = 0;
            for (; p + step + last <= length; p += step)
            {
                var eq = Vector256.Equals(Vector256.LoadUnsafe(ref b, (nuint)p), first) & Vector256.Equals(Vector256.LoadUnsafe(ref b, (nuint)(p + 1)), second);
                if (last > 1) eq &= Vector256.Equals(Vector256.LoadUnsafe(ref b, (nuint)(p + last)), lastByte);
                uint m = eq.ExtractMostSignificantBits();
                // Places inside a text already found are passed over.
                if (passed > p) m = passed - p >= 32 ? 0 : m & ~((1u << (passed - p)) - 1);
                while (m != 0)
                {
                    int at = p + BitOperations.TrailingZeroCount(m);
                    m &= m - 1;
                    if (k.Length > 2 && !Holds(k, at)) continue;
                    text = TextAt(at, text, n);
                    found[text >> 6] |= 1UL << text;
                    passed = starts[text + 1];
                    if (passed - p >= 32) break;
                    m &= ~((1u << (passed - p)) - 1);
                }
            }
            for (p = Math.Max(p, passed); p + k.Length <= length; p++)
            {
                if (p < passed || bytes[p] != k[0] || !Holds(k, p)) continue;
                text = TextAt(p, text, n);
                found[text >> 6] |= 1UL << text;
                passed = starts[text + 1];
            }
        }

        // The key has no separator byte, so where it stands whole it stands inside one text.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        bool Holds(ReadOnlySpan<byte> k, int at) => at + k.Length <= bytes.Length && bytes.AsSpan(at, k.Length).SequenceEqual(k);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void MarkEach(ReadOnlySpan<byte> k, ulong[] found)
        {
            var all = bytes.AsSpan();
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
