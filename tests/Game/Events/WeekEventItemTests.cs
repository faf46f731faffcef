/*
 * Checks how a single list entry fills itself, apart from the list the screen builds. The
 * constructor loads the "ev" scene, Copy clones one of its entry templates, and SetData fills the
 * clone with either a list of rewards or a week's setting. The scene must be loaded first, since
 * both the templates and the highest week come from it.
 */
using BeatDuel.Engine;
using BeatDuel.Tests.Game.Menus;
using Xunit;
using static BeatDuel.Tests.Game.Events.EventFixtures;
using BeatDuel.Game.Core;
using BeatDuel.Game.Events;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Events;

/// <summary>One list entry of the event screen, filled by hand from the scene's own entry templates.</summary>
public sealed class WeekEventItemTests : IDisposable
{
    // Weeks 0 to 3 (highest 3), one song each.
    readonly MenuWorld w = EventScreenTests.OpenIn(null, EventJson("ev", new[] { 1, 1, 1, 1 }));

    public WeekEventItemTests() => w.Load("ev");

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The clone joins the entries the screen has already made, so tests look at the returned entry
    /// and not at the holder's children. It is switched on explicitly, whatever the template's own
    /// state.
    /// </summary>
    static WeekEventItem Copy(GameObject? template)
    {
        var screen = EventController.ins!;
        var go = EngineObject.Instantiate(template!, screen.tListHolder);
        go.SetActive(true);
        return go.GetComponent<WeekEventItem>()!;
    }

    /// <summary>
    /// The type is a plain int cast to the enum, so a value outside the named ones, such as 9, can
    /// be tried.
    /// </summary>
    static EventReward Reward(int week, int type) => new() { weekIndex = week, rewardType = (EventRewardType)type, rewardId = "r" + week };

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void A_reward_entry_hides_its_next_marker_on_the_last_week_only(int week, bool shown)
    {
        var e = Copy(EventController.ins!.gRewardItem);
        e.SetData(new List<EventReward> { Reward(week, 1) });
        Assert.Equal(shown, e.gNext!.activeSelf);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void A_week_filled_into_an_entry_of_the_reward_kind_shows_its_marker_only_on_the_week_before_the_last(int index, bool shown)
    {
        // A week's setting is put into the reward template on purpose. With weeks 0 to 3 the
        // marker shows at index 2 (3 - 1) and stays hidden at 1 and 3, unlike an entry filled with
        // rewards.
        var e = Copy(EventController.ins!.gRewardItem);
        e.SetData(new EventWeekSetting { index = index, weekName = "w" });
        Assert.Equal(shown, e.gNext!.activeSelf);
    }

    [Theory]
    [InlineData(0, "HERO")]
    [InlineData(9, "HERO")]
    [InlineData(1, "SIDEKICK")]
    [InlineData(2, "OPPONENT")]
    [InlineData(3, "ARROW")]
    public void A_reward_icon_is_labelled_by_its_type(int type, string label)
    {
        // Type 9 has no label of its own and falls back to "HERO", the label of type 0.
        var e = Copy(EventController.ins!.gRewardItem);
        e.SetData(new List<EventReward> { Reward(0, type) });
        var icon = Assert.Single(Enumerable.Range(0, e.tRewardHolder!.childCount).Select(i => e.tRewardHolder.GetChild(i)));
        Assert.Equal(label, icon.GetComponentInChildren<Text>(true)!.text);
        Assert.True(icon.gameObject.activeSelf);
    }

    [Fact]
    public void A_due_entry_tapped_hands_out_its_week_through_the_screen()
    {
        // Set before SetData, which decides whether the reward is due: week 1 is below 2, so the
        // entry glows and gets its Button.
        LevelController.ins!.currentWeek = 2;
        var e = Copy(EventController.ins!.gRewardItem);
        e.SetData(new List<EventReward> { Reward(1, 2) });
        Assert.True(e.gGlow!.activeSelf);
        e.GetComponent<Button>()!.Press();
        // The tap goes through the screen, which marks itself as busy handing out.
        Assert.True(EventController.ins.isHandingOut);
        Assert.Contains(Analytics.Events, a => a.Name == "Event:ev:receive_reward_week_1");
    }
}
