/*
 * Checks the text ListSongController writes with the built-in song ids in random order. The first
 * test takes the text apart again to compare the ids and the places of the line breaks, the second
 * compares two seeds, and the third opens free play and looks for the text in the log.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Menus;

namespace BeatDuel.Tests.Game.Menus;

/// <summary>The developer log of the built-in song ids in a random order.</summary>
public sealed class ShuffledIdsTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(22)]
    public void Every_id_appears_once_quoted_and_lines_break_by_the_count_still_to_take(int n)
    {
        var ids = Enumerable.Range(0, n).Select(i => "song-" + i).ToList();
        string text = ListSongController.ShuffledSongIds(ids, new Random(n + 7));
        var lines = text.Split('\n');
        var taken = new List<string>();
        var breaksAfter = new List<int>();
        foreach (var line in lines)
        {
            foreach (var part in line.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                Assert.StartsWith("\"", part);
                Assert.EndsWith("\"", part);
                taken.Add(part.Trim('"'));
            }
            // Keeps how many ids have been read by the end of each line, which is the position of
            // the break that follows. The end of the last line is no break, so its entry is
            // removed below.
            breaksAfter.Add(taken.Count);
        }
        breaksAfter.RemoveAt(breaksAfter.Count - 1);
        Assert.Equal(ids.OrderBy(x => x), taken.OrderBy(x => x));
        // The k-th id (from 1) is followed by a break when n − k + 1 leaves 9 by 10.
        Assert.Equal(Enumerable.Range(1, n).Where(k => (n - k + 1) % 10 == 9), breaksAfter);
    }

    [Fact]
    public void Two_seeds_give_two_orders()
    {
        using var t = new TestWorld();
        var ids = ListSongController.listSongIds;
        Assert.NotEqual(ListSongController.ShuffledSongIds(ids, new Random(1)), ListSongController.ShuffledSongIds(ids, new Random(2)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Free_play_writes_the_log_in_developer_runs_only(bool developer)
    {
        // Set after the world is made: the developer switch belongs to the world's run.
        using var w = new FreePlayWorld();
        GameController.developerMode = developer;
        w.Open();
        var lines = Debug.History.Where(e => e.Message.StartsWith("\"", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        if (!developer)
        {
            Assert.Empty(lines);
            return;
        }
        // The whole list is a single log entry, even across its line breaks, and each id in it is
        // followed by a comma, the last one included.
        var line = Assert.Single(lines);
        foreach (var id in ListSongController.listSongIds) Assert.Contains("\"" + id + "\",", line);
    }
}
