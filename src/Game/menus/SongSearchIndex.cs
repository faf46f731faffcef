using System.Numerics;
using System.Runtime.CompilerServices;

namespace BeatDuel.Game.Menus;

/// <summary>
/// An n-gram index over the folded names and singers of a catalogue snapshot: for every n-gram of one,
/// two or three characters (unigram, bigram, trigram; a "piece" below) found in a name (or a singer), its
/// posting list, the songs holding it: a bitset over the songs for a piece many songs hold, a sorted list of
/// them for a rarer one. A key of up to three characters is such a piece, so its songs are read off its
/// posting list without looking at a text. A longer key's songs hold every trigram of it, so only the
/// intersection of its rarest trigrams' posting lists is looked at; for the (at most 128) trigrams a
/// thirty-second of the texts or more hold, a positional index (where each first stands in every text, a byte
/// a text) is kept too, and a text whose trigrams of the key stand in a row is shown to hold it without being
/// read, or is compared only where the key's first trigram first stands. The rest are searched.
/// Typing on narrows the last result and starts from where the last key stood. A search finds the name
/// matches, then the songs whose singer alone matches, each in catalogue order, as a walk comparing each
/// name, then each singer, would; a match never runs from a name into its singer. Not for use from two
/// threads at once (the last result is kept for the next keystroke).
/// </summary>
public sealed class SongSearchIndex
{
    // The longest n-gram indexed (a trigram). Longer ones would cut the songs compared for long keys further, for far more memory.
    const int Piece = 3;
    // A long key's candidates are the intersection of its rarest trigrams' posting lists; the comparison does the rest.
    const int MaxPiecesUsed = 4;
    // At most this many trigrams of a column get a positional index (their first place in every text).
    const int MaxPlaced = 128;

    readonly Column names, singers;
    readonly int count, words;
    // Made when first asked for (the list on screen is copied from the sets).
    int[]? hits;
    readonly int[] namePos, singerPos;
    ulong[] lastName, lastAll, curName, curAll;
    readonly ulong[] allSongs, noSongs, candidates, unshown;
    string lastKey = "";
    bool namePosKnown, singerPosKnown;
    int hitCount, nameHitCount;
    bool hitsListed = true;
    readonly int[] pieces = new int[MaxPiecesUsed];
    readonly int[] cursor = new int[MaxPiecesUsed];
    readonly int[] proofAt = new int[2 * Proof.MaxChecked];
    readonly int[] proofOf = new int[2 * Proof.MaxChecked];

    /// <param name="names">The songs' folded names, by catalogue position.</param>
    /// <param name="singers">Their folded singers, as many.</param>
    public SongSearchIndex(string[] names, string[] singers)
    {
        if (names.Length != singers.Length) throw new ArgumentException("as many singers as names are needed", nameof(singers));
        count = names.Length;
        words = (count + 63) >> 6;
        this.names = new Column(names, words);
        this.singers = new Column(singers, words);
        // Everything a keystroke writes is made here (off the frame loop), so typing allocates nothing.
        namePos = new int[count];
        singerPos = new int[count];
        lastName = new ulong[words];
        lastAll = new ulong[words];
        curName = new ulong[words];
        curAll = new ulong[words];
        // Written once here, so the first keystroke does not meet fresh pages of memory.
        namePos.AsSpan().Fill(-1);
        singerPos.AsSpan().Fill(-1);
        noSongs = new ulong[words];
        candidates = new ulong[words];
        unshown = new ulong[words];
        allSongs = new ulong[words];
        Array.Fill(allSongs, ~0UL);
        Bytes = this.names.Bytes + this.singers.Bytes + 8L * count + 64L * words;
    }

    /// <summary>The number of songs.</summary>
    public int Count => count;

    /// <summary>The memory the index holds, in bytes (its arrays; the object headers aside).</summary>
    public long Bytes { get; }

    /// <summary>Song <paramref name="i"/>'s folded name.</summary>
    public ReadOnlySpan<char> Name(int i) => names.Text(i);

    /// <summary>Song <paramref name="i"/>'s folded singer.</summary>
    public ReadOnlySpan<char> Singer(int i) => singers.Text(i);

    /// <summary>The last search's songs by catalogue position: its name matches first, then its singer-only ones, each in catalogue order.</summary>
    public ReadOnlySpan<int> Hits
    {
        get
        {
            if (!hitsListed)
            {
                hits ??= new int[count];
                int at = 0;
                for (int w = 0; w < words; w++) at = Emit(lastName[w], w, at);
                for (int w = 0; w < words; w++) at = Emit(lastAll[w] & ~lastName[w], w, at);
                hitsListed = true;
            }
            return hits.AsSpan(0, hitCount);
        }
    }

    /// <summary>How many of the last search's songs matched by name.</summary>
    public int NameHits => nameHitCount;

    /// <summary>
    /// Finds the songs whose name, or else singer, holds <paramref name="key"/> (folded, compared character
    /// by character): how many. With <paramref name="typedOn"/> the last search's result is narrowed when the
    /// key holds its key; the songs found are the same either way.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Search(string key, bool typedOn)
    {
        bool narrow = typedOn && lastKey.Length > 0 && key.Contains(lastKey, StringComparison.Ordinal);
        int back = narrow ? key.IndexOf(lastKey, StringComparison.Ordinal) : 0;
        bool exact = key.Length <= Piece;
        Array.Clear(curName);
        Array.Clear(curAll);
        if (key.Length == 0)
        {
            // Every name holds the empty text.
            Array.Fill(curName, ~0UL);
            if ((count & 63) != 0) curName[words - 1] = (1UL << (count & 63)) - 1;
        }
        else
        {
            // Names: from the last name matches, each compared from where the last key stood in it.
            Collect(names, key, exact, narrow ? lastName : null, null, null, namePos, narrow && namePosKnown, back, curName);
            // Singers of the rest: from any last match; a position is known for the last singer-only ones.
            Collect(singers, key, exact, narrow ? lastAll : null, curName, lastName, singerPos, narrow && singerPosKnown, back, curAll);
        }
        int byName = 0, all = 0;
        for (int w = 0; w < words; w++)
        {
            byName += BitOperations.PopCount(curName[w]);
            curAll[w] |= curName[w];
            all += BitOperations.PopCount(curAll[w]);
        }
        nameHitCount = byName;
        hitCount = all;
        hitsListed = false;
        namePosKnown = singerPosKnown = !exact && key.Length > 0;
        (lastName, curName) = (curName, lastName);
        (lastAll, curAll) = (curAll, lastAll);
        lastKey = key;
        return hitCount;
    }

    /// <summary>
    /// Copies the last search's songs out of <paramref name="catalogue"/> (by catalogue position) into
    /// <paramref name="into"/>, in the order of <see cref="Hits"/>: songs in a row as one block.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CopyHits<T>(ReadOnlySpan<T> catalogue, Span<T> into)
    {
        if (catalogue.Length != count) throw new ArgumentException("the index's catalogue is needed", nameof(catalogue));
        // Whole words of songs go as blocks; the rest one by one (a block copy costs as much to start as a few dozen
        // single stores, and a common letter's songs come in runs of four or five).
        int to = 0, runStart = 0, runLength = 0;
        for (int pass = 0; pass < 2; pass++)
            for (int w = 0; w < words; w++)
            {
                ulong m = pass == 0 ? lastName[w] : lastAll[w] & ~lastName[w];
                if (m == 0) continue;
                int b = w << 6;
                if (m == ~0UL)
                {
                    if (runLength > 0 && runStart + runLength == b) runLength += 64;
                    else
                    {
                        catalogue.Slice(runStart, runLength).CopyTo(into.Slice(to));
                        to += runLength;
                        runStart = b;
                        runLength = 64;
                    }
                    continue;
                }
                if (runLength > 0)
                {
                    catalogue.Slice(runStart, runLength).CopyTo(into.Slice(to));
                    to += runLength;
                    runLength = 0;
                }
                var from = catalogue.Slice(b, Math.Min(64, count - b));
                while (m != 0)
                {
                    into[to++] = from[BitOperations.TrailingZeroCount(m)];
                    m &= m - 1;
                }
            }
        catalogue.Slice(runStart, runLength).CopyTo(into.Slice(to));
    }

    /// <summary>
    /// Marks in <paramref name="found"/> the songs whose text in <paramref name="c"/> holds the key: among those in
    /// <paramref name="within"/> (all when null) and not in <paramref name="without"/>. A compared text starts at its last position in <paramref name="pos"/> less
    /// <paramref name="back"/> when <paramref name="posKnown"/> and the song is not in <paramref name="posNot"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Collect(Column c, string key, bool exact, ulong[]? within, ulong[]? without, ulong[]? posNot, int[] pos, bool posKnown, int back, ulong[] found)
    {
        int used = exact ? c.OneSet(key, pieces) : c.RarestSets(key, pieces);
        if (used == 0) return;
        var chars = c.chars;
        var starts = c.starts;
        int lastLength = lastKey.Length;
        var proof = exact ? default : c.ProofFor(key, back, lastLength, proofAt, proofOf);
        // A key of up to three characters is one n-gram: its posting list is its result.
        if (exact) within = null;
        if (c.IsDense(pieces[0]))
        {
            // Every posting list is a bitset (the rarest is): intersected word by word. A list met twice changes nothing.
            var d = c.dense;
            int o0 = c.SetAt(pieces[0]);
            int o1 = used > 1 ? c.SetAt(pieces[1]) : o0, o2 = used > 2 ? c.SetAt(pieces[2]) : o0, o3 = used > 3 ? c.SetAt(pieces[3]) : o0;
            var inside = within ?? allSongs;
            var outside = without ?? noSongs;
            if (exact)
            {
                for (int w = 0; w < words; w++) found[w] = d[o0 + w] & ~outside[w];
                return;
            }
            // The candidates, split by whether the last key's place in them is known; most are shown to hold
            // the key by their pieces' places, and the rest are read. Each pass is a loop of its own: the
            // runtime keeps a small loop's values in registers.
            var fromLast = candidates;
            var fresh = unshown;
            for (int w = 0; w < words; w++)
            {
                ulong m = d[o0 + w] & d[o1 + w] & d[o2 + w] & d[o3 + w] & inside[w] & ~outside[w];
                ulong k = !posKnown ? 0 : posNot is null ? m : m & ~posNot[w];
                fromLast[w] = k;
                fresh[w] = m & ~k;
            }
            var places = proof.places;
            if (proof.AroundLast > 0) Prove(fromLast, words, places, proofAt.AsSpan(0, proof.AroundLast), proofOf.AsSpan(0, proof.AroundLast), pos, -1, back, found);
            if (proof.Rest > 0) Prove(fresh, words, places, proofAt.AsSpan(Proof.MaxChecked, proof.Rest), proofOf.AsSpan(Proof.MaxChecked, proof.Rest), pos, proof.FirstPiece, 0, found);
            for (int w = 0; w < words; w++)
            {
                ulong m = (fromLast[w] | fresh[w]) & ~found[w];
                while (m != 0)
                {
                    int bit = BitOperations.TrailingZeroCount(m);
                    m &= m - 1;
                    int i = (w << 6) + bit;
                    if (Holds(chars, starts, i, key, pos, (fromLast[w] >> bit & 1) != 0, back, lastLength, proof)) found[w] |= 1UL << bit;
                }
            }
            return;
        }
        // The rarest posting list is a sorted list of songs: each checked against the other lists.
        var first = c.Songs(pieces[0]);
        for (int p = 1; p < used; p++) cursor[p] = 0;
        foreach (int i in first)
        {
            int w = i >> 6;
            ulong bit = 1UL << i;
            if (within is not null && (within[w] & bit) == 0) continue;
            if (without is not null && (without[w] & bit) != 0) continue;
            bool all = true;
            for (int p = 1; p < used && all; p++)
            {
                if (c.IsDense(pieces[p])) { all = (c.Word(pieces[p], w) & bit) != 0; continue; }
                var list = c.Songs(pieces[p]);
                int k = cursor[p];
                while (k < list.Length && list[k] < i) k++;
                cursor[p] = k;
                all = k < list.Length && list[k] == i;
            }
            if (!all) continue;
            if (!exact && !Holds(chars, starts, i, key, pos, posKnown && (posNot is null || (posNot[w] & bit) == 0), back, lastLength, proof)) continue;
            found[w] |= bit;
        }
    }

    /// <summary>Appends the songs of word w of a bitset to hits[at..], in order.</summary>
    int Emit(ulong m, int w, int at)
    {
        while (m != 0)
        {
            hits![at++] = (w << 6) + BitOperations.TrailingZeroCount(m);
            m &= m - 1;
        }
        return at;
    }

    /// <summary>
    /// Marks in <paramref name="found"/> the songs of <paramref name="songs"/> whose pieces' places show the key
    /// at a place q, keeping it in pos: q is the last key's place less <paramref name="back"/>, or with
    /// <paramref name="firstAt"/> the first piece's place; pieces at[k] must stand at q + of[k].
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Prove(ulong[] songs, int words, byte[] places, ReadOnlySpan<int> at, ReadOnlySpan<int> of, int[] pos, int firstAt, int back, ulong[] found)
    {
        for (int w = 0; w < words; w++)
        {
            ulong m = songs[w];
            if (m == 0) continue;
            ulong shown = 0;
            int b = w << 6;
            while (m != 0)
            {
                int bit = BitOperations.TrailingZeroCount(m);
                m &= m - 1;
                int i = b + bit;
                int q = firstAt < 0 ? pos[i] - back : places[firstAt + i];
                if (q < 0 || q >= Proof.Far || !Placed(places, at, of, i, q)) continue;
                pos[i] = q;
                shown |= 1UL << bit;
            }
            found[w] |= shown;
        }
    }

    /// <summary>Whether the pieces at[k] first stand at q + of[k] in text i.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Placed(byte[] places, ReadOnlySpan<int> at, ReadOnlySpan<int> of, int i, int q)
    {
        for (int k = 0; k < at.Length; k++)
        {
            int p = q + of[k];
            if (p >= Proof.Far || places[at[k] + i] != p) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether text i holds the key, keeping where it first stands. With <paramref name="fromLast"/> the text
    /// held the last key first at pos[i]; the key holds the last key at <paramref name="back"/>, so it first
    /// stands at pos[i] - back or later, and there when the characters around the last key are the key's:
    /// when the first places of its other pieces say so, the text is not read.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    static bool Holds(char[] chars, int[] starts, int i, string key, int[] pos, bool fromLast, int back, int lastLength, in Proof proof)
    {
        int s = starts[i], length = starts[i + 1] - s;
        int from = 0;
        if (fromLast)
        {
            int q = pos[i] - back;
            if (q >= 0)
            {
                if (q + key.Length > length) return false;
                if (proof.AroundLast > 0 && proof.At(i, q, 0, proof.AroundLast)) { pos[i] = q; return true; }
                // The last key stands there: the key does when the characters before and after it are the key's.
                var there = chars.AsSpan(s + q, key.Length);
                int after = back + lastLength;
                if (there[..back].SequenceEqual(key.AsSpan(0, back)) && there[after..].SequenceEqual(key.AsSpan(after))) { pos[i] = q; return true; }
                from = q + 1;
            }
        }
        else if (proof.FirstPiece >= 0)
        {
            // The key first stands where its first piece first stands, or later.
            // (Far: not held, or that far on or further.)
            int q = proof.places[proof.FirstPiece + i];
            if (q < Proof.Far && proof.Rest > 0 && proof.At(i, q, Proof.MaxChecked, proof.Rest)) { pos[i] = q; return true; }
            // Most often the key stands where its first piece first stands: compared there before it is looked for further on.
            if (q < Proof.Far && q + key.Length <= length && chars.AsSpan(s + q, key.Length).SequenceEqual(key)) { pos[i] = q; return true; }
            from = q;
        }
        if (from + key.Length > length) return false;
        int found = chars.AsSpan(s + from, length - from).IndexOf(key.AsSpan());
        if (found < 0) return false;
        pos[i] = from + found;
        return true;
    }

    /// <summary>
    /// The places a key's pieces must first stand at in a text for the key to stand at a place there: each
    /// piece's first place in every text (for pieces many texts hold), at an offset from that place.
    /// </summary>
    readonly struct Proof
    {
        /// <summary>A place kept as this one is this far or further into its text (or not in it).</summary>
        public const byte Far = 255;
        /// <summary>A key with more pieces than this is compared in its text.</summary>
        public const int MaxChecked = 16;

        public readonly byte[] places;
        // Checks [0, AroundLast): the pieces not in the last key, from its place; [MaxChecked, MaxChecked + Rest):
        // those after the first, from the first's. Each is a piece's first song in places, and its offset in the key.
        readonly int[] at, of;
        public readonly int AroundLast, Rest, FirstPiece;

        public Proof(byte[] places, int[] at, int[] of, int aroundLast, int rest, int firstPiece)
        {
            this.places = places; this.at = at; this.of = of;
            AroundLast = aroundLast; Rest = rest; FirstPiece = firstPiece;
        }

        /// <summary>Whether checks [from, from + count) hold for text i with the key at q.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool At(int i, int q, int from, int count) => Placed(places, at.AsSpan(from, count), of.AsSpan(from, count), i, q);
    }

    /// <summary>One column of texts (the names, or the singers) with the posting list of each n-gram.</summary>
    sealed class Column
    {
        public readonly char[] chars;
        /// <summary>Text i is chars[starts[i]..starts[i + 1]].</summary>
        public readonly int[] starts;
        readonly PieceTable table;
        // By n-gram: its posting list, a bitset's first word in dense or a sorted list's first song in sparse; and how many songs.
        readonly int[] setAt;
        readonly int[] setCount;
        readonly bool[] setDense;
        public readonly ulong[] dense;
        readonly int[] sparse;
        // The positional index, for trigrams that many texts hold: their first place in each text, by text
        // (Proof.Far where not held); placeAt[id] is the piece's first text's, or -1.
        readonly byte[] places;
        readonly int[] placeAt;

        public long Bytes { get; }

        public Column(string[] texts, int words)
        {
            int total = 0;
            foreach (var t in texts) total += t.Length;
            chars = new char[total];
            starts = new int[texts.Length + 1];
            for (int i = 0, at = 0; i < texts.Length; i++)
            {
                starts[i] = at;
                texts[i].CopyTo(chars.AsSpan(at));
                at += texts[i].Length;
                starts[i + 1] = at;
            }
            // First the n-grams and how many texts hold each, then their posting lists.
            table = new PieceTable();
            var counts = new List<int>();
            var seen = new List<int>();
            for (int i = 0; i < texts.Length; i++)
                foreach (ulong code in new Pieces(Text(i)))
                {
                    int id = table.GetOrAdd(code);
                    if (id == counts.Count) { counts.Add(0); seen.Add(-1); }
                    if (seen[id] == i) continue;
                    seen[id] = i;
                    counts[id]++;
                }
            int n = counts.Count;
            setAt = new int[n];
            setCount = counts.ToArray();
            setDense = new bool[n];
            int denseSets = 0, sparseSongs = 0;
            for (int id = 0; id < n; id++)
            {
                // A bitset where it is smaller than the sorted list of its songs.
                setDense[id] = 4L * setCount[id] > 8L * words;
                if (setDense[id]) setAt[id] = words * denseSets++;
                else { setAt[id] = sparseSongs; sparseSongs += setCount[id]; }
            }
            dense = new ulong[(long)denseSets * words];
            sparse = new int[sparseSongs];
            // A positional index for the most common trigrams, when held by a thirty-second of the texts or more: comparing
            // fewer texts costs little anyway. (The fourth key typed, the first past a trigram, compares every text
            // holding its trigrams: one comparison at a known place instead of a search through each.)
            placeAt = new int[n];
            Array.Fill(placeAt, -1);
            var common = new List<int>();
            for (int id = 0; id < n; id++)
                if (table.LengthOf(id) == Piece && setCount[id] >= Math.Max(1, texts.Length / 32)) common.Add(id);
            common.Sort((x, y) => setCount[y].CompareTo(setCount[x]));
            if (common.Count > MaxPlaced) common.RemoveRange(MaxPlaced, common.Count - MaxPlaced);
            places = new byte[(long)common.Count * texts.Length];
            Array.Fill(places, Proof.Far);
            for (int k = 0; k < common.Count; k++) placeAt[common[k]] = k * texts.Length;
            var fill = new int[n];
            var mark = new int[n];
            Array.Fill(mark, -1);
            for (int i = 0; i < texts.Length; i++)
                for (var e = new Pieces(Text(i)); e.MoveNext();)
                {
                    int id = table.Find(e.Current);
                    if (mark[id] == i) continue;
                    mark[id] = i;
                    if (placeAt[id] >= 0) places[placeAt[id] + i] = (byte)Math.Min(e.Start, Proof.Far);
                    if (setDense[id]) dense[setAt[id] + (i >> 6)] |= 1UL << i;
                    else sparse[setAt[id] + fill[id]++] = i;
                }
            Bytes = 2L * chars.Length + 4L * starts.Length + table.Bytes + 13L * n + 8L * dense.Length + 4L * sparse.Length + places.Length;
        }

        /// <summary>
        /// What can show a text holds the key at a place without reading it: the key's pieces outside the last
        /// key (standing at <paramref name="back"/> in it), and its pieces after the first, where every one has places.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public Proof ProofFor(string key, int back, int lastLength, int[] at, int[] of)
        {
            int pieces = key.Length - Piece + 1;
            if (pieces > Proof.MaxChecked) return new Proof(places, at, of, 0, 0, -1);
            int around = 0, rest = 0, first = -1;
            bool aroundAll = lastLength > 0, restAll = true;
            for (int j = 0; j < pieces; j++)
            {
                int p = placeAt[table.Find(Pieces.Code(key, j, Piece))];
                if (j == 0) first = p;
                else if (p < 0) restAll = false;
                else { at[Proof.MaxChecked + rest] = p; of[Proof.MaxChecked + rest++] = j; }
                if (j >= back && j + Piece <= back + lastLength) continue;
                if (p < 0) aroundAll = false;
                else { at[around] = p; of[around++] = j; }
            }
            return new Proof(places, at, of, aroundAll ? around : 0, restAll && first >= 0 ? rest : 0, first);
        }

        public ReadOnlySpan<char> Text(int i) => chars.AsSpan(starts[i], starts[i + 1] - starts[i]);

        public bool IsDense(int id) => setDense[id];

        public int SetAt(int id) => setAt[id];

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public ulong Word(int id, int w) => dense[setAt[id] + w];

        public ReadOnlySpan<int> Songs(int id) => sparse.AsSpan(setAt[id], setCount[id]);

        /// <summary>The posting list of the whole key (an n-gram of up to three characters) into into[0]: 1, or 0 when no text holds it.</summary>
        public int OneSet(string key, int[] into)
        {
            int id = table.Find(Pieces.Code(key, 0, key.Length));
            if (id < 0) return 0;
            into[0] = id;
            return 1;
        }

        /// <summary>
        /// The posting lists of the key's rarest trigrams, the shortest first, into into[]: how many; 0 when
        /// some trigram is in no text (so no text holds the key).
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public int RarestSets(string key, int[] into)
        {
            int used = 0;
            for (int j = 0; j + Piece <= key.Length; j++)
            {
                int id = table.Find(Pieces.Code(key, j, Piece));
                if (id < 0) return 0;
                if (Array.IndexOf(into, id, 0, used) >= 0) continue;
                // Kept sorted by size; past the limit a more common one is left out.
                int k;
                if (used < into.Length) k = used++;
                else if (setCount[id] < setCount[into[used - 1]]) k = used - 1;
                else continue;
                into[k] = id;
                while (k > 0 && setCount[into[k]] < setCount[into[k - 1]]) { (into[k], into[k - 1]) = (into[k - 1], into[k]); k--; }
            }
            return used;
        }
    }

    /// <summary>The codes of every n-gram of one to three characters of a text.</summary>
    ref struct Pieces
    {
        readonly ReadOnlySpan<char> text;
        int start, length;

        public Pieces(ReadOnlySpan<char> text) { this.text = text; start = 0; length = 0; }

        public readonly Pieces GetEnumerator() => this;

        public readonly ulong Current => Code(text, start, length);

        /// <summary>Where the current piece starts in the text.</summary>
        public readonly int Start => start;

        public bool MoveNext()
        {
            if (++length <= Piece && start + length <= text.Length) return true;
            length = 1;
            return ++start < text.Length;
        }

        /// <summary>A piece's characters and its length in one number (never 0).</summary>
        public static ulong Code(ReadOnlySpan<char> text, int start, int length)
        {
            ulong code = (ulong)length << 48;
            for (int k = 0; k < length; k++) code |= (ulong)text[start + k] << (16 * k);
            return code;
        }
    }

    /// <summary>N-gram codes to their numbers, 0, 1, 2... in the order first added (a hash table with open addressing).</summary>
    sealed class PieceTable
    {
        ulong[] keys = new ulong[256];
        int[] values = new int[256];
        int used;
        readonly List<ulong> codes = new();

        public long Bytes => 12L * keys.Length + 8L * codes.Count;

        public int LengthOf(int id) => (int)(codes[id] >> 48);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static int Slot(ulong code, int mask) => (int)((code * 0x9E3779B97F4A7C15UL) >> 40) & mask;

        public int Find(ulong code)
        {
            int mask = keys.Length - 1;
            for (int s = Slot(code, mask); ; s = (s + 1) & mask)
            {
                if (keys[s] == code) return values[s];
                if (keys[s] == 0) return -1;
            }
        }

        public int GetOrAdd(ulong code)
        {
            int mask = keys.Length - 1;
            int s = Slot(code, mask);
            for (; keys[s] != 0; s = (s + 1) & mask)
                if (keys[s] == code) return values[s];
            keys[s] = code;
            values[s] = used;
            codes.Add(code);
            if (++used * 2 > keys.Length) Grow();
            return used - 1;
        }

        void Grow()
        {
            var oldKeys = keys;
            var oldValues = values;
            keys = new ulong[oldKeys.Length * 2];
            values = new int[oldKeys.Length * 2];
            int mask = keys.Length - 1;
            for (int o = 0; o < oldKeys.Length; o++)
            {
                if (oldKeys[o] == 0) continue;
                int s = Slot(oldKeys[o], mask);
                while (keys[s] != 0) s = (s + 1) & mask;
                keys[s] = oldKeys[o];
                values[s] = oldValues[o];
            }
        }
    }
}
