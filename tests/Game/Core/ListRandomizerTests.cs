/*
 * Checks the shuffle and random pick extensions by feeding them known draws instead of chance.
 * ScriptedRandom replaces the generator, so each test can assert both the resulting order and the
 * upper bounds requested, which together fix the algorithm. Changing the direction of the loop or
 * the number of draws breaks these tests even if the result is still a fair shuffle.
 */
using Xunit;
using BeatDuel.Game.Core;

namespace BeatDuel.Tests.Game.Core;

/// <summary>Hands out scripted draws and records the bounds it was asked for.</summary>
sealed class ScriptedRandom : Random
{
    readonly Queue<int> draws;
    public readonly List<int> bounds = new();
    public ScriptedRandom(params int[] draws) => this.draws = new Queue<int>(draws);
    public override int Next(int maxValue)
    {
        bounds.Add(maxValue);
        // Dequeue throws on an empty queue, so one draw more than scripted fails the test.
        return draws.Dequeue();
    }
}

public sealed class ListRandomizerTests
{
    [Theory]
    [InlineData(0, "b,a")]
    [InlineData(1, "a,b")]
    public void Two_elements_take_one_draw_and_swap_on_zero(int draw, string expected)
    {
        var list = new List<string> { "a", "b" };
        var rng = new ScriptedRandom(draw);
        list.Shuffle(rng);
        Assert.Equal(expected, string.Join(",", list));
        Assert.Equal(new[] { 2 }, rng.bounds);
    }

    /// <summary>
    /// Draws 1, 0, 1 on a,b,c,d: index 3 swaps with 1 (a,d,c,b), index 2 with 0 (c,d,a,b), index 1
    /// with itself.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0 }, "b,c,d,a")]
    [InlineData(new[] { 3, 2, 1 }, "a,b,c,d")]
    [InlineData(new[] { 1, 0, 1 }, "c,d,a,b")]
    public void Shuffle_swaps_from_the_back_with_shrinking_bounds(int[] draws, string expected)
    {
        var list = new List<string> { "a", "b", "c", "d" };
        var rng = new ScriptedRandom(draws);
        list.Shuffle(rng);
        Assert.Equal(expected, string.Join(",", list));
        Assert.Equal(new[] { 4, 3, 2 }, rng.bounds);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Tiny_lists_draw_nothing(int count)
    {
        var list = Enumerable.Range(7, count).ToList();
        var rng = new ScriptedRandom();
        list.Shuffle(rng);
        Assert.Equal(Enumerable.Range(7, count), list);
        Assert.Empty(rng.bounds);
    }

    [Fact]
    public void Shuffle_with_the_shared_generator_keeps_the_elements()
    {
        var list = Enumerable.Range(0, 50).ToList();
        list.Shuffle();
        // Sorting undoes the shuffle, so a lost or doubled element shows while the random order
        // doesn't matter.
        Assert.Equal(Enumerable.Range(0, 50), list.OrderBy(x => x));
    }

    [Fact]
    public void PickRandom_returns_the_drawn_position_of_lists_and_sequences()
    {
        var rng = new ScriptedRandom(2, 1);
        Assert.Equal("c", new[] { "a", "b", "c" }.PickRandom(rng));
        // Where hides the range's size, so this goes in as a plain sequence; position 1 of 10 to
        // 13 is 11.
        Assert.Equal(11, Enumerable.Range(10, 4).Where(_ => true).PickRandom(rng));
        Assert.Equal(new[] { 3, 4 }, rng.bounds);
    }

    [Fact]
    public void PickRandom_of_nothing_is_out_of_range()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new List<int>().PickRandom());
        Assert.Throws<ArgumentOutOfRangeException>(() => Enumerable.Empty<int>().Where(_ => true).PickRandom(new ScriptedRandom(0)));
    }
}
