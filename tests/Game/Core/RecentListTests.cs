/*
 * Checks a list of fixed capacity that drops its oldest entry when a new one doesn't fit: with
 * capacity 3, adding 1 to 4 leaves 2,3,4.
 */
using Xunit;
using BeatDuel.Game.Core;

namespace BeatDuel.Tests.Game.Core;

/// <summary>The record kept of the newest entries only (ad calls, analytics events).</summary>
public class RecentListTests
{
    [Theory]
    [InlineData(3, 0, "")]
    [InlineData(3, 2, "1,2")]
    [InlineData(3, 3, "1,2,3")]
    [InlineData(3, 4, "2,3,4")]
    [InlineData(3, 10, "8,9,10")]
    [InlineData(1, 5, "5")]
    public void It_keeps_the_newest_entries_oldest_first(int capacity, int added, string expected)
    {
        var list = new RecentList<int>(capacity);
        for (int i = 1; i <= added; i++) list.Add(i);
        Assert.Equal(expected, string.Join(",", list.ToArray()));
        Assert.Equal(Math.Min(capacity, added), list.Count);
    }

    [Fact]
    public void Cleared_it_starts_again_from_empty()
    {
        var list = new RecentList<string>(2);
        // Three entries overfill the two places, so Clear is tested after an entry has already
        // been dropped.
        list.Add("a"); list.Add("b"); list.Add("c");
        list.Clear();
        list.Add("d");
        Assert.Equal(new[] { "d" }, list.ToArray());
    }
}
