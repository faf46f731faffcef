using BeatDuel.Game.Menus;
using Xunit;

namespace BeatDuel.Tests.Game.Menus;

/// <summary>
/// The search index against a plain walk over the texts: every result, fresh or typed on, is the walk's
/// (name matches in catalogue order, then singer-only ones).
/// </summary>
public class SongSearchIndexTests
{
    /// <summary>What a walk comparing each name, then each singer, lists.</summary>
    static int[] Walk(string[] names, string[] singers, string key)
    {
        var byName = Enumerable.Range(0, names.Length).Where(i => names[i].Contains(key, StringComparison.Ordinal));
        var bySinger = Enumerable.Range(0, names.Length).Where(i => !names[i].Contains(key, StringComparison.Ordinal) && singers[i].Contains(key, StringComparison.Ordinal));
        return byName.Concat(bySinger).ToArray();
    }

    /// <summary>The index's songs for the key, as it lists them and as it copies them out of the catalogue.</summary>
    static int[] Found(SongSearchIndex index, string key, bool typedOn)
    {
        int n = index.Search(key, typedOn);
        var listed = index.Hits.ToArray();
        Assert.Equal(n, listed.Length);
        var copied = new int[n];
        index.CopyHits<int>(Enumerable.Range(0, index.Count).ToArray(), copied);
        Assert.Equal(listed, copied);
        return listed;
    }

    static string Text(Random r, string letters, int length)
    {
        var c = new char[length];
        for (int i = 0; i < length; i++) c[i] = letters[r.Next(letters.Length)];
        return new string(c);
    }

    /// <summary>
    /// Texts over a few letters, so most pieces are in most texts and many texts hold every piece of a key
    /// apart, not in a row; some run past 255 characters (further than a piece's place is kept); some are empty.
    /// </summary>
    static (string[] names, string[] singers) Catalogue(int seed, int count, string letters)
    {
        var r = new Random(seed);
        var names = new string[count];
        var singers = new string[count];
        for (int i = 0; i < count; i++)
        {
            int n = r.Next(10) == 0 ? 250 + r.Next(60) : r.Next(16);
            names[i] = Text(r, letters, n);
            singers[i] = Text(r, letters, r.Next(12));
        }
        return (names, singers);
    }

    static IEnumerable<string> AllKeys(string letters, int longest)
    {
        var keys = new List<string> { "" };
        for (int length = 1, from = 0; length <= longest; length++)
        {
            int to = keys.Count;
            for (int k = from; k < to; k++)
                foreach (char c in letters) keys.Add(keys[k] + c);
            from = to;
        }
        return keys.Skip(1);
    }

    [Theory]
    // Few songs (every set listed), a few hundred (the common pieces as bitsets and with places), a word
    // boundary, and rare letters beside common ones (a rare piece's list checked against common pieces' places).
    [InlineData(1, 40, "ab ", 6)]
    [InlineData(2, 400, "ab ", 6)]
    [InlineData(3, 400, "abc", 6)]
    [InlineData(4, 129, "a b", 6)]
    [InlineData(8, 600, "aaaaabbbbb   cd", 5)]
    public void Every_short_key_lists_what_the_walk_lists(int seed, int count, string letters, int longest)
    {
        var (names, singers) = Catalogue(seed, count, letters);
        var index = new SongSearchIndex(names, singers);
        foreach (var key in AllKeys(new string(letters.Distinct().ToArray()), longest))
            Assert.True(Walk(names, singers, key).AsSpan().SequenceEqual(Found(index, key, false)), "key \"" + key + "\"");
    }

    [Theory]
    [InlineData(5, 400, "ab ")]
    [InlineData(6, 300, "abc")]
    [InlineData(7, 70, "ab")]
    [InlineData(9, 600, "aaaaabbbbb   cd")]
    public void Typing_on_at_either_end_in_the_middle_and_back_lists_what_a_fresh_search_lists(int seed, int count, string letters)
    {
        var (names, singers) = Catalogue(seed, count, letters);
        var index = new SongSearchIndex(names, singers);
        var r = new Random(seed);
        string key = "";
        for (int step = 0; step < 3000; step++)
        {
            // Mostly typing at the end; sometimes a letter before, one in the middle, or one taken away.
            int what = r.Next(10);
            char c = letters[r.Next(letters.Length)];
            if (key.Length > 8 || what == 0) key = key.Length > 0 ? key[..^1] : key;
            else if (what == 1) key = c + key;
            else if (what == 2 && key.Length > 1) key = key.Insert(r.Next(1, key.Length), c.ToString());
            else if (what == 3) key = "";
            else key += c;
            Assert.True(Walk(names, singers, key).AsSpan().SequenceEqual(Found(index, key, true)), "step " + step + " key \"" + key + "\"");
        }
    }

    [Theory]
    // A match never runs from one song's text into the next song's, nor from a name into its singer.
    [InlineData("bc", "", 0)]
    [InlineData("abc", "", 0)]
    [InlineData("da", "", 0)]
    [InlineData("dx", "", 0)]
    [InlineData("xy", "", 0)]
    [InlineData("xyz", "", 0)]
    [InlineData("cd", "1", 1)]
    [InlineData("ab", "0", 1)]
    // By name first, then by singer alone.
    [InlineData("d", "1,0", 1)]
    [InlineData("y", "2", 0)]
    [InlineData("z", "", 0)]
    public void A_key_is_found_inside_one_text(string key, string expected, int byName)
    {
        var index = new SongSearchIndex(new[] { "ab", "cd", "x" }, new[] { "d", "", "y" });
        Assert.Equal(expected, string.Join(",", Found(index, key, false)));
        Assert.Equal(byName, index.NameHits);
    }

    [Fact]
    public void Keys_longer_than_every_text_and_of_a_repeated_letter_find_what_holds_them()
    {
        // Places from 255 on are kept as 255: "xaa" first at 254 and "aab" first at 300 do not make "xaab".
        var far = new string('b', 254) + "xaac" + new string('b', 42) + "aab";
        // (Five of those, so their pieces' songs are kept as bitsets, as well as one as a list.)
        var names = new[] { new string('a', 300), "aaa", new string('b', 260) + "ab" + new string('a', 3), "", far, "xaab", far, far, far, far };
        var singers = new[] { "", "", "", new string('a', 6), far, "", "", "", "", "" };
        var index = new SongSearchIndex(names, singers);
        foreach (var key in new[] { new string('a', 4), new string('a', 7), new string('a', 301), new string('a', 10_000), "ba", "baaa", "bab", "xaab", "bxaab", "xaabb" })
        {
            Assert.True(Walk(names, singers, key).AsSpan().SequenceEqual(Found(index, key, false)), "key of " + key.Length);
            Assert.True(Walk(names, singers, key).AsSpan().SequenceEqual(Found(index, key, true)), "typed key of " + key.Length);
        }
    }

    [Fact]
    public void The_empty_key_lists_every_song_by_name_and_an_empty_catalogue_lists_nothing()
    {
        var index = new SongSearchIndex(new[] { "a", "", "b" }, new[] { "x", "y", "" });
        Assert.Equal(new[] { 0, 1, 2 }, Found(index, "", false));
        Assert.Equal(3, index.NameHits);
        var none = new SongSearchIndex(Array.Empty<string>(), Array.Empty<string>());
        Assert.Empty(Found(none, "a", false));
        Assert.Empty(Found(none, "abcd", true));
        Assert.Throws<ArgumentException>(() => new SongSearchIndex(new[] { "a" }, Array.Empty<string>()));
    }

    [Fact]
    public void Letters_outside_plain_ascii_are_pieces_like_any_other()
    {
        // Folding leaves some characters as they are (other scripts, symbols, a surrogate pair).
        var names = new[] { "東京 ab", "ab 東", "x😀y", "京東" };
        var singers = new[] { "", "東京", "😀", "" };
        var index = new SongSearchIndex(names, singers);
        foreach (var key in new[] { "東", "東京", "京東", "東京 a", "😀", "x😀", "😀y", "\uD83D", "b 東", "東京 ab" })
            Assert.True(Walk(names, singers, key).AsSpan().SequenceEqual(Found(index, key, false)), "key \"" + key + "\"");
    }
}
