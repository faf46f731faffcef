using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>Where the tutorial's dialogue box goes around the lanes.</summary>
public class DialogPlacementTests
{
    public static IEnumerable<object[]> Cases() => new[]
    {
        // Wide screen, narrow lanes in the middle: a side strip (the left one on a tie).
        new object[] { 1280f, 720f, Rect.MinMax(500, 90, 780, 720), 720f, "left" },
        // Lanes off to the left: the wider right strip.
        new object[] { 1280f, 720f, Rect.MinMax(100, 90, 400, 720), 720f, "right" },
        // Tall screen, lanes across it, room only under the arrows.
        new object[] { 720f, 1280f, Rect.MinMax(80, 180, 640, 1280), 1400f, "below" },
        // Tall screen whose notes end low (few notes in play): the room above them is larger.
        new object[] { 720f, 1280f, Rect.MinMax(80, 180, 640, 1280), 700f, "above" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_box_takes_the_largest_readable_strip_clear_of_the_lanes_and_notes(float w, float h, Rect lanes, float notesTop, string where)
    {
        var box = DialogPlacement.Place(w, h, lanes, notesTop);
        Assert.True(box.width > 0 && box.height > 0);
        Assert.True(box.xMin >= 0 && box.yMin >= 0 && box.xMax <= w && box.yMax <= h, box + " leaves the screen");
        bool clearOfLanes = box.xMax <= lanes.xMin || box.xMin >= lanes.xMax || box.yMax <= lanes.yMin || box.yMin >= notesTop;
        Assert.True(clearOfLanes, box + " covers the lanes " + lanes);
        string got = box.xMax <= lanes.xMin ? "left" : box.xMin >= lanes.xMax ? "right" : box.yMax <= lanes.yMin ? "below" : "above";
        Assert.Equal(where, got);
        float s = DialogPlacement.Scale(w, h);
        Assert.True(box.width <= DialogPlacement.MaxWidth * s + 0.01f && box.height <= DialogPlacement.MaxHeight * s + 0.01f);
    }

    [Fact]
    public void Lanes_over_the_whole_screen_leave_the_box_across_the_bottom()
    {
        var box = DialogPlacement.Place(800, 600, Rect.MinMax(0, 0, 800, 600), 600);
        Assert.True(box.width > 0 && box.height > 0);
        Assert.Equal(400f, box.center.X, 1);
        Assert.True(box.yMin < 50);
    }

    [Theory]
    // The side strips and the strip under the arrows all start above the banner.
    [InlineData(1280f, 720f, 500f, 90f, 780f, 720f, 90f)]
    [InlineData(720f, 1280f, 80f, 260f, 640f, 1280f, 90f)]
    // Lanes over the whole screen: the fallback box sits on the banner, not under it.
    [InlineData(800f, 600f, 0f, 0f, 800f, 600f, 90f)]
    public void The_box_keeps_above_the_banner(float w, float h, float x0, float y0, float x1, float y1, float banner)
    {
        var box = DialogPlacement.Place(w, h, Rect.MinMax(x0, y0, x1, y1), y1, banner);
        Assert.True(box.width > 0 && box.height > 0);
        Assert.True(box.yMin >= banner, box + " reaches under the banner's top at " + banner);
    }

    public static IEnumerable<object[]> ClearCases() => new[]
    {
        // The score line under the lanes, wider than them: the side strips stop above it.
        new object[] { 1280f, 720f, Rect.MinMax(500, 220, 780, 720), 720f, new[] { Rect.MinMax(440, 130, 840, 180) } },
        // A tall screen: room only under the arrows, where the score line sits; the box goes beside or over it, not on it.
        new object[] { 720f, 1280f, Rect.MinMax(84, 172, 636, 1280), 1500f, new[] { Rect.MinMax(215, 26, 505, 58) } },
        // The score line and the health bar both in the way.
        new object[] { 1000f, 400f, Rect.MinMax(400, 120, 600, 400), 400f, new[] { Rect.MinMax(380, 80, 620, 110), Rect.MinMax(300, 350, 700, 380) } },
    };

    [Theory]
    [MemberData(nameof(ClearCases))]
    public void The_box_never_covers_what_must_stay_in_sight(float w, float h, Rect lanes, float notesTop, Rect[] keepClear)
    {
        var box = DialogPlacement.Place(w, h, lanes, notesTop, 0f, keepClear);
        Assert.True(box.width > 0 && box.height > 0);
        Assert.True(box.xMin >= 0 && box.yMin >= 0 && box.xMax <= w && box.yMax <= h, box + " leaves the screen");
        foreach (var k in keepClear) Assert.False(box.Overlaps(k), box + " covers " + k);
        bool clearOfLanes = box.xMax <= lanes.xMin || box.xMin >= lanes.xMax || box.yMax <= lanes.yMin || box.yMin >= notesTop;
        Assert.True(clearOfLanes, box + " covers the lanes " + lanes);
        // Without them it would have covered one: the rectangles change the choice.
        var free = DialogPlacement.Place(w, h, lanes, notesTop, 0f);
        Assert.Contains(keepClear, k => free.Overlaps(k));
    }
}
