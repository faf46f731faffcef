/*
 * Pins the text and lookup rules of three static helpers: turning seconds into two display forms,
 * finding an id in a list whatever its letter case, and looking up an animator parameter. The
 * first two need no engine and are called straight on plain values. The animator tests open a
 * TestWorld first, because they create engine objects, and dispose it when they end.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;

namespace BeatDuel.Tests.Game.Core;

public sealed class GeneralUtilsTests
{
    /// <summary>
    /// Units that are zero are left out of both forms, but seconds stay. So 3605 gives "1h 5sec"
    /// and "1:05", with no trace of the empty minutes. The clock form pads to two parts only below
    /// an hour: 60 gives "01:00", while 3600 gives "1:00".
    /// </summary>
    [Theory]
    [InlineData(0, "0sec", "00")]
    [InlineData(5, "5sec", "05")]
    [InlineData(59, "59sec", "59")]
    [InlineData(60, "1m 0sec", "01:00")]
    [InlineData(75, "1m 15sec", "01:15")]
    [InlineData(600, "10m 0sec", "10:00")]
    [InlineData(3599, "59m 59sec", "59:59")]
    [InlineData(3600, "1h 0sec", "1:00")]
    [InlineData(3605, "1h 5sec", "1:05")]
    [InlineData(3661, "1h 1m 1sec", "1:01:01")]
    [InlineData(86400, "1d 0sec", "1:00")]
    [InlineData(86400 + 3600 + 60 + 1, "1d 1h 1m 1sec", "1:1:01:01")]
    [InlineData(2 * 86400 + 59, "2d 59sec", "2:59")]
    public void Durations_and_clock_times(int seconds, string duration, string clock)
    {
        Assert.Equal(duration, GeneralUtils.FormatDuration(seconds));
        Assert.Equal(clock, GeneralUtils.FormatClockTime(seconds));
    }

    [Theory]
    [InlineData("", new[] { "song_a", "bonus" }, "SONG_A", true)]
    [InlineData("", new[] { "SONG_A" }, "song_a", true)]
    [InlineData("", new[] { "song_a" }, "song_b", false)]
    [InlineData("", new string[0], "song_a", false)]
    // Under Turkish rules "I" lower-cases to a dotless ı; ids must still match.
    [InlineData("tr-TR", new[] { "tutorial" }, "TUTORIAL", true)]
    [InlineData("tr-TR", new[] { "ID" }, "id", true)]
    public void ContainsIgnoreCase_matches_ids_by_ordinal_rules(string culture, string[] list, string value, bool expected)
    {
        using var _ = new CultureScope(culture);
        Assert.Equal(expected, GeneralUtils.ContainsIgnoreCase(list, value));
    }

    /// <summary>
    /// A null list counts as an empty one: the answer is false and no exception is thrown.
    /// </summary>
    [Fact]
    public void ContainsIgnoreCase_of_no_list_is_false() => Assert.False(GeneralUtils.ContainsIgnoreCase(null, "x"));

    [Theory]
    [InlineData("sing", true)]
    [InlineData("Idle", true)]
    [InlineData("Sing", false)] // letter case matters
    [InlineData("", false)]
    [InlineData("missing", false)]
    public void HasParameter_matches_exact_names(string name, bool expected)
    {
        using var tw = new TestWorld();
        var controller = new AnimatorController("char");
        controller.AddParameter("sing", AnimatorParameterType.Trigger);
        controller.AddParameter("Idle", AnimatorParameterType.Bool);
        controller.AddState("idle");
        var animator = new GameObject("Char").AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        Assert.Equal(expected, GeneralUtils.HasParameter(name, animator));
    }

    [Fact]
    public void HasParameter_without_a_state_machine_is_false()
    {
        using var tw = new TestWorld();
        Assert.False(GeneralUtils.HasParameter("sing", null));
        // This animator exists but was given no controller, a separate case from the null animator
        // above.
        Assert.False(GeneralUtils.HasParameter("sing", new GameObject("Bare").AddComponent<Animator>()));
    }
}
