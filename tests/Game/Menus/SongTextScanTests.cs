using BeatDuel.Game.Menus;
using Xunit;

namespace BeatDuel.Tests.Game.Menus;

/// <summary>
/// The texts laid end to end that answer keys before the index is ready, against a plain walk: name matches
/// in catalogue order, then singer-only ones; a match never runs from one text into the next.
/// </summary>
public class SongTextScanTests
{
    static int[] Walk(string[] names, string[] singers, string key)
    {
        var byName = Enumerable.Range(0, names.Length).Where(i => names[i].Contains(key, StringComparison.Ordinal));
        var bySinger = Enumerable.Range(0, names.Length).Where(i => !names[i].Contains(key, StringComparison.Ordinal) && singers[i].Contains(key, StringComparison.Ordinal));
        return byName.Concat(bySinger).ToArray();
    }

    static int[] Found(SongTextScan scan, string key)
    {
        var byName = new int[scan.Count];
        var bySinger = new int[scan.Count];
        scan.Search(key, byName, out int a, bySinger, out int b);
        var found = byName.Take(a).Concat(bySinger.Take(b)).ToArray();
        // The songs kept for typing on: the same, in catalogue order.
        var all = new int[scan.Count];
        Assert.Equal(found.Order(), all.Take(scan.AllFound(all)));
        return found;
    }

    [Theory]
    // Few letters, so keys stand several times in a text and across the end of one text into the next; long
    // texts among short and empty ones; a catalogue past a few words of songs (the texts are looked up by place).
    [InlineData(1, 30, "ab ")]
    [InlineData(2, 700, "ab ")]
    [InlineData(3, 300, "abc")]
    public void Every_short_key_lists_what_the_walk_lists(int seed, int count, string letters)
    {
        var r = new Random(seed);
        string Text(int length) => new(Enumerable.Range(0, length).Select(_ => letters[r.Next(letters.Length)]).ToArray());
        var names = Enumerable.Range(0, count).Select(_ => Text(r.Next(8) == 0 ? 200 + r.Next(100) : r.Next(12))).ToArray();
        var singers = Enumerable.Range(0, count).Select(_ => Text(r.Next(10))).ToArray();
        var scan = new SongTextScan(names, singers);
        var keys = new List<string> { "" };
        for (int length = 1; length <= 5; length++)
            keys.AddRange(keys.Where(k => k.Length == length - 1).SelectMany(k => letters.Select(c => k + c)).ToList());
        foreach (var key in keys.Skip(1))
            Assert.True(Walk(names, singers, key).AsSpan().SequenceEqual(Found(scan, key)), "key \"" + key + "\"");
    }

    [Theory]
    // Not across a text's end into the next, nor from a name into its singer.
    [InlineData("bc", "")]
    [InlineData("da", "")]
    [InlineData("dx", "")]
    [InlineData("cd", "1")]
    [InlineData("d", "1,0")]
    [InlineData("y", "4,2")]
    [InlineData("東京 a", "3")]
    [InlineData("😀", "4,2")]
    public void A_key_is_found_inside_one_text(string key, string expected)
    {
        var scan = new SongTextScan(new[] { "ab", "cd", "x", "東京 ab", "x😀y" }, new[] { "d", "", "y😀", "", "" });
        Assert.Equal(expected, string.Join(",", Found(scan, key)));
    }

    [Fact]
    public void Empty_keys_and_keys_with_half_a_pair_or_its_stand_in_are_left_to_the_walk()
    {
        Assert.False(SongTextScan.Answers(""));
        Assert.False(SongTextScan.Answers("a\uD83D"));
        Assert.False(SongTextScan.Answers("\uDE00a"));
        Assert.False(SongTextScan.Answers("a\uFFFD"));
        Assert.True(SongTextScan.Answers("a\uD83D\uDE00"));
        Assert.True(SongTextScan.Answers("a"));
        // A text's half pair stands in its bytes as U+FFFD: only the keys left to the walk could find it.
        var odd = new SongTextScan(new[] { "x\uD83Dy", "x\uFFFDy" }, new[] { "", "" });
        Assert.Equal(new[] { 0, 1 }, Found(odd, "x"));
        Assert.Equal(new[] { 0, 1 }, Found(odd, "y"));
        var scan = new SongTextScan(new[] { "a" }, new[] { "b" });
        Assert.Throws<ArgumentException>(() => scan.Search("", new int[1], out _, new int[1], out _));
        Assert.Empty(Found(new SongTextScan(Array.Empty<string>(), Array.Empty<string>()), "a"));
        Assert.Throws<ArgumentException>(() => new SongTextScan(new[] { "a" }, Array.Empty<string>()));
    }
}
