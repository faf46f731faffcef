using Xunit;
using BeatDuel.Game.Gameplay;

namespace BeatDuel.Tests.Game.Gameplay;

public sealed class LaneHitTestTests
{
    const float Size = 1f;     // a box size of 1: half a box is 0.5
    const float Line = 0f;     // the tap line at height 0

    static LaneBox Box(float x = 0f, float y = 0f, float length = 0f, bool opponent = false, bool touched = false, float localY = float.NaN) =>
        new(x, float.IsNaN(localY) ? y : localY, y, length, opponent, touched);

    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(0.79f, 0f, 0f, true)]      // the lane's edge
    [InlineData(0.8f, 0f, 0f, false)]      // just outside it
    [InlineData(0f, 0.5f, 0f, true)]       // half a box above the line
    [InlineData(0f, 0.51f, 0f, false)]
    [InlineData(0f, -0.5f, 0f, true)]      // half a box below
    [InlineData(0f, -0.6f, 0f, false)]
    [InlineData(0f, -2.9f, 3f, true)]      // a held note reaches its length below its head
    [InlineData(0f, -3.1f, 3f, false)]
    public void The_strict_reach_is_the_lane_and_half_a_box_around_the_line(float x, float y, float length, bool reached) =>
        Assert.Equal(reached, LaneHitTest.InStrictRange(x, Line, Box(y: y, length: length), false, false, Size));

    [Theory]
    [InlineData(false, false, false, false, true)]
    [InlineData(false, true, false, false, false)]   // touched once: no second first touch
    [InlineData(false, true, true, true, true)]      // ... but a held long note stays reached
    [InlineData(false, true, true, false, false)]    // a new tap on a long note already touched
    [InlineData(false, true, false, true, false)]    // holding over a short pool's touched box
    [InlineData(true, false, true, true, false)]     // the opponent's notes are never the player's
    public void The_strict_reach_skips_the_opponent_and_touched_boxes_except_a_held_long_note(bool opponent, bool touched, bool fromLong, bool holding, bool reached) =>
        Assert.Equal(reached, LaneHitTest.InStrictRange(0f, Line, Box(opponent: opponent, touched: touched), fromLong, holding, Size));

    [Theory]
    [InlineData(1.09f, 0f, true)]     // half-width plus the extra
    [InlineData(1.1f, 0f, false)]
    [InlineData(0f, 0.8f, true)]      // within the reach of 0.8
    [InlineData(0f, 0.9f, false)]
    [InlineData(0f, -0.8f, true)]
    [InlineData(0f, -0.9f, false)]
    public void The_loose_reach_is_wider_and_as_far_as_the_reach(float x, float y, bool reached) =>
        Assert.Equal(reached, LaneHitTest.InLooseRange(x, Line, Box(y: y), 0.8f));

    [Theory]
    [InlineData(0f, 0f, 0f, false, false, false)]     // on the line: not passed
    [InlineData(0f, -0.6f, 0f, false, false, true)]   // half a box and more below
    [InlineData(0f, -2f, 3f, false, false, false)]    // a held note's tail is still over the line
    [InlineData(0f, -3.1f, 3f, false, false, true)]
    [InlineData(1.2f, -1f, 0f, false, false, false)]  // another lane
    [InlineData(0f, -1f, 0f, true, false, false)]     // the opponent's
    [InlineData(0f, -1f, 0f, false, true, false)]     // already touched
    public void A_box_is_past_the_line_once_its_tail_is_below_it_untouched(float x, float y, float length, bool opponent, bool touched, bool past) =>
        Assert.Equal(past, LaneHitTest.PastLine(x, Line, Box(y: y, length: length, opponent: opponent, touched: touched), Size));

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(-5f, 0)]
    [InlineData(5f, 3)]
    [InlineData(-0.5f, 0)]     // halfway between lanes 0 and 1: the lower one
    [InlineData(-1.5f, 0)]
    public void A_press_picks_the_nearest_lane(float x, int lane) =>
        Assert.Equal(lane, LaneHitTest.NearestLane(x, new[] { -1f, 0f, 1f, 2f }));

    [Fact]
    public void Lanes_without_an_anchor_are_never_picked_and_none_at_all_is_no_lane()
    {
        Assert.Equal(2, LaneHitTest.NearestLane(-1f, new[] { float.NaN, float.NaN, 1f, 2f }));
        Assert.Equal(-1, LaneHitTest.NearestLane(0f, new[] { float.NaN, float.NaN }));
        Assert.Equal(-1, LaneHitTest.NearestLane(0f, ReadOnlySpan<float>.Empty));
    }

    // Pools as lists of boxes; each box is read as itself, a NaN-length box as "not a box now".
    static readonly LaneHitTest.Reader<LaneBox, LaneBox> Read = static (LaneBox item, out LaneBox found, out LaneBox box) =>
    {
        found = box = item;
        return !float.IsNaN(item.SizeY);
    };

    static List<LaneBox> Find(List<LaneBox>[] shortPools, List<LaneBox> longPool, float x, bool longOnly, bool holding)
    {
        var into = new List<LaneBox> { Box(y: 99f) };   // cleared first
        LaneHitTest.Collect(shortPools, longPool, Read, x, Line, longOnly, holding, Size, 0.8f, into, new List<float>());
        return into;
    }

    [Fact]
    public void Strict_finds_come_from_every_pool_lowest_first_and_loose_ones_only_when_there_is_none()
    {
        var lowShort = Box(y: -0.4f);
        var highTag = Box(y: 0.3f);
        var loose = Box(y: 0.7f);
        var longBox = Box(y: -0.2f, length: 3f, touched: true);
        var gone = new LaneBox(0f, 0f, 0f, float.NaN, false, false);
        var shortPools = new[] { new List<LaneBox> { highTag, gone, loose }, new List<LaneBox> { lowShort } };
        var longPool = new List<LaneBox> { longBox };

        Assert.Equal(new[] { lowShort, highTag }, Find(shortPools, longPool, 0f, false, false));       // strict only, sorted by height
        Assert.Equal(new[] { lowShort, longBox, highTag }, Find(shortPools, longPool, 0f, false, true)); // holding: the touched long note too
        Assert.Equal(new[] { longBox }, Find(shortPools, longPool, 0f, true, true));                    // long pool only

        var onlyLoose = new[] { new List<LaneBox> { loose } };
        Assert.Equal(new[] { loose }, Find(onlyLoose, new List<LaneBox>(), 0f, false, false));          // nothing strict: loose
        Assert.Empty(Find(onlyLoose, new List<LaneBox>(), 0f, false, true));                            // a holding finger never reaches loosely
        Assert.Empty(Find(onlyLoose, new List<LaneBox>(), 2f, false, false));                           // another lane
    }

    [Fact]
    public void The_sort_orders_by_the_container_height_and_keeps_ties_in_pool_order()
    {
        var a = Box(x: 1f, localY: 2f);
        var b = Box(x: 2f, localY: 1f);
        var c = Box(x: 3f, localY: 2f);
        var d = Box(x: 4f, localY: -1f);
        var boxes = new List<LaneBox> { a, b, c, d };
        var heights = new List<float> { 2f, 1f, 2f, -1f };
        LaneHitTest.SortByHeight(boxes, heights);
        Assert.Equal(new[] { d, b, a, c }, boxes);
        Assert.Equal(new[] { -1f, 1f, 2f, 2f }, heights);
    }

    [Fact]
    public void The_first_box_past_the_line_is_looked_for_in_the_short_pools_then_the_long_pool()
    {
        var passedLong = Box(y: -5f, length: 1f);
        var passedShort = Box(y: -2f);
        Assert.True(LaneHitTest.FirstPastLine(new[] { new List<LaneBox> { Box() }, new List<LaneBox> { passedShort } },
            new List<LaneBox> { passedLong }, Read, 0f, Line, Size, out var found));
        Assert.Equal(passedShort, found);
        Assert.False(LaneHitTest.FirstPastLine(new[] { new List<LaneBox> { Box() } }, new List<LaneBox>(), Read, 0f, Line, Size, out _));
    }
}
