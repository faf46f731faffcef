/*
 * Opens the event screen alone, with event data built by the fixtures, and checks what it shows
 * and does for a given saved progress. A test sets PlayerPrefs first, then calls OpenEvent, reads
 * the list through Entries and Describe, and clicks. The data go into EventCatalog before the
 * world's services start, and Reopen swaps them by replacing the whole world. A hand-out reloads
 * the scene, so tests keep the old Screen and wait until EventController.ins is another object.
 * Starting a week ends in the Game scene, where LevelController holds the mode, song and
 * difficulty chosen.
 */
using BeatDuel.Engine;
using BeatDuel.Tests.Game.Menus;
using Xunit;
using static BeatDuel.Tests.Game.Events.EventFixtures;
using BeatDuel.Game.Core;
using BeatDuel.Game.Events;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Events;

/// <summary>
/// The live-event screen in its own scene, driven by clicks and keys: the list it shows for each
/// state of progress, Next (hand-out first, then the week), the received-reward panel, Quit and the
/// back key, and events whose data are missing or broken.
/// </summary>
public sealed class EventScreenTests : IDisposable
{
    /// <summary>
    /// Serves as event id, scene name and the prefix of the saved keys.
    /// </summary>
    const string Id = "ev";
    MenuWorld w;

    public EventScreenTests() => w = Open(ThreeWeeks());

    public void Dispose() => w.Dispose();

    /// <summary>Weeks of 1, 2 and 1 songs at easy, normal and hard; rewards after weeks 1 (two) and 2.</summary>
    static string ThreeWeeks(string id = Id) => EventJson(id, new[] { 1, 2, 1 },
        new[] { (1, 2, "rival"), (1, 3, "neon"), (2, 0, "hero2") },
        new[] { Difficulty.easy, Difficulty.normal, Difficulty.hard });

    static MenuWorld Open(params string[] events) => OpenIn(null, events);

    /// <summary>
    /// Also used by the other event tests. A null dataDir leaves the choice of directory to
    /// MenuWorld; a fixed one lets saves carry over to a later world.
    /// </summary>
    internal static MenuWorld OpenIn(string? dataDir, params string[] events) => new(dataDir: dataDir, beforeServices: m =>
    {
        // The catalogue is filled before the scenes are registered, because there is one scene per
        // event and it is loaded by the event's id.
        EventCatalog.Use(Parse(File(events)));
        EventScenes.Register(m.World);
    });

    /// <summary>
    /// The old world is closed before the new one opens, as the catalogue and the controllers are
    /// reached through statics. Call this before SetProgress, so that the progress is written in
    /// the world that will read it.
    /// </summary>
    void Reopen(params string[] events)
    {
        w.Dispose();
        w = Open(events);
    }

    /// <summary>
    /// Looks up the current instance at each use, so after a reload it gives the new screen. Keep
    /// the result in a local to notice that reload.
    /// </summary>
    static EventController Screen => EventController.ins ?? throw new Xunit.Sdk.XunitException("no event screen");

    /// <summary>
    /// The value is the week reached, which equals the number of weeks beaten. With three weeks, 0
    /// is a fresh start, 2 means weeks 0 and 1 are beaten, and 3 means the event is finished. Call
    /// it before OpenEvent.
    /// </summary>
    static void SetProgress(int week)
    {
        PlayerPrefs.SetInt(Id + "current-week-unlock", week);
        PlayerPrefs.Save();
    }

    /// <summary>
    /// A missing key reads as 0, so this cannot tell an event never played from one set back to
    /// week 0.
    /// </summary>
    static int StoredProgress => PlayerPrefs.GetInt(Id + "current-week-unlock", 0);

    /// <summary>The list's entries in creation order: kind, week, highlight, mark.</summary>
    static List<WeekEventItem> Entries()
    {
        var holder = Screen.tListHolder!;
        var list = new List<WeekEventItem>();
        for (int i = 0; i < holder.childCount; i++) list.Add(holder.GetChild(i).GetComponent<WeekEventItem>()!);
        return list;
    }

    /// <summary>
    /// Builds a short text such as "week WEEK 1 done" or "reward glow", so that a whole list can be
    /// compared in one assertion. Glow marks the week to play or a reward that is due; done marks a
    /// beaten week or a received reward.
    /// </summary>
    static string Describe(WeekEventItem e) =>
        (e.type == EventItemKind.week ? "week " + e.txtName!.text : "reward")
        + (e.gGlow!.activeSelf ? " glow" : "") + (e.gFinished!.activeSelf ? " done" : "");

    static int Sent(string name) => Analytics.Events.Count(e => e.Name == name);

    void OpenEvent()
    {
        w.Load(Id);
        Assert.NotNull(EventController.ins);
    }

    /// <summary>Waits for the held song start to land in "Game".</summary>
    void WaitForGame() => w.WaitFor("Game", 600);

    // ---- what the list shows ------------------------------------------------------------------------

    [Fact]
    public void A_first_visit_enters_event_mode_at_week_0_with_nothing_beaten_or_due()
    {
        OpenEvent();
        var lc = LevelController.ins!;
        Assert.Equal(GameMode.EventMode, lc.gameMode);
        Assert.Equal(Id, lc.eventId);
        Assert.Equal(0, lc.currentWeek);
        // All weeks share one flat song list: 1 + 2 + 1 songs give four ids, in week order.
        Assert.Equal(new[] { "morning-beat", "city-lights", "neon-rush", "thunder-step" }, lc.listSong.Select(s => s.id));
        Assert.Equal("TEST EVENT", Screen.txtName!.text);
        // Three weeks and two reward entries make five. Week 0 has no reward, so its entry is
        // followed directly by week 1, and week 2 sits at index 3.
        Assert.Equal(new[] { "week WEEK 0 glow", "week WEEK 1", "reward", "week WEEK 2", "reward" }, Entries().Select(Describe));
        Assert.Equal("EASY", Entries()[0].txtHardMode!.text);
        Assert.Equal("HARD", Entries()[3].txtHardMode!.text);
        // An entry has a Button only while it is a reward that is due, and at week 0 none is.
        Assert.All(Entries(), e => Assert.Null(e.GetComponent<Button>()));
        // The list moves to its target over time, so the position is read after the movement has
        // ended. Week 0 of 0..2 gives 0.
        w.Seconds(2.2f);
        Assert.Equal(0f, Screen.scrollbar!.verticalNormalizedPosition, 3);
        Assert.False(SceneLoading.Instance.IsShown);
    }

    [Fact]
    public void With_weeks_0_and_1_beaten_next_hands_out_week_1_then_plays_week_2()
    {
        // Two weeks are beaten, so the rewards of week 1 are due (1 is below 2) while those of
        // week 2 are not.
        SetProgress(2);
        OpenEvent();
        Assert.Equal(new[] { "week WEEK 0 done", "week WEEK 1 done", "reward glow", "week WEEK 2 glow", "reward" }, Entries().Select(Describe));
        Assert.NotNull(Entries()[2].GetComponent<Button>());
        // Two reward icons with their labels.
        var icons = Entries()[2].tRewardHolder!;
        Assert.Equal(2, icons.childCount);
        Assert.Equal("OPPONENT", icons.GetChild(0).GetComponentInChildren<Text>(true)!.text);
        Assert.Equal("ARROW", icons.GetChild(1).GetComponentInChildren<Text>(true)!.text);

        // Compared as a difference, because the sound may have played before.
        int confirms = w.SoundCount("menuConfirm");
        w.Click("NextButton");
        Assert.Equal(1, Sent("Event:ev:receive_reward_week_1"));
        Assert.Equal(confirms + 1, w.SoundCount("menuConfirm"));
        Assert.True(w.Shown("RewardReceive"));
        Assert.False(Screen.gRewardReceive!.gNext!.activeSelf);
        Assert.Equal(2, Screen.gRewardReceive.tRewardHolder!.childCount);
        // The first key marks the week's rewards as received. The others unlock each item under a
        // prefix chosen by its type: "OP-" for type 2 and "NOTE-" for type 3, followed by
        // "UnlockCharacter" and the id.
        Assert.Equal(1, PlayerPrefs.GetInt("ev_reward_1"));
        Assert.Equal(1, PlayerPrefs.GetInt("OP-UnlockCharacterrival"));
        Assert.Equal(1, PlayerPrefs.GetInt("NOTE-UnlockCharacterneon"));
        // One click does one thing: with a reward due, Next hands it out and does not start the
        // week.
        Assert.Equal(0, Sent("Event:ev:play_week_2"));

        var first = Screen;
        // The panel has to stay for at least 2.9 seconds, shown by the screen still being the same
        // instance; only then may the scene reload.
        w.Seconds(2.9f);
        Assert.Same(first, EventController.ins);
        w.StepUntil(() => EventController.ins != null && EventController.ins != first, 300);
        w.Seconds(0.5f);
        Assert.Equal(Id, w.Active);
        Assert.Equal(new[] { "week WEEK 0 done", "week WEEK 1 done", "reward done", "week WEEK 2 glow", "reward" }, Entries().Select(Describe));
        Assert.Null(Entries()[2].GetComponent<Button>());

        w.Click("NextButton");
        Assert.Equal(1, Sent("Event:ev:play_week_2"));
        WaitForGame();
        var lc = LevelController.ins!;
        Assert.Equal(GameMode.EventMode, lc.gameMode);
        Assert.Equal(Difficulty.hard, lc.gameDifficultMode);
        Assert.Equal("thunder-step", lc.GetCurrentSong()!.id);
        Assert.Equal(2, lc.currentWeek);
        Assert.False(lc.isTryWeek);
        Assert.Equal(1, Sent("Event:ev:receive_reward_week_1"));
    }

    [Fact]
    public void A_week_without_rewards_has_no_reward_entry_and_next_plays_the_following_week_at_once()
    {
        // Only week 0 is beaten and it has no rewards, so nothing is due and Next goes straight to
        // week 1. That week begins at the second song, after week 0's single one.
        SetProgress(1);
        OpenEvent();
        Assert.Equal(new[] { "week WEEK 0 done", "week WEEK 1 glow", "reward", "week WEEK 2", "reward" }, Entries().Select(Describe));
        w.Click("NextButton");
        Assert.False(w.Shown("RewardReceive"));
        Assert.Equal(1, Sent("Event:ev:play_week_1"));
        WaitForGame();
        Assert.Equal("city-lights", LevelController.ins!.GetCurrentSong()!.id);
        Assert.Equal(Difficulty.normal, LevelController.ins.gameDifficultMode);
    }

    [Fact]
    public void A_finished_event_hands_out_its_last_week_then_starts_over_at_week_0()
    {
        // 3 is one past the last week, 2, so no week entry glows and both rewards are due.
        SetProgress(3);
        OpenEvent();
        Assert.Equal(new[] { "week WEEK 0 done", "week WEEK 1 done", "reward glow", "week WEEK 2 done", "reward glow" }, Entries().Select(Describe));
        w.Seconds(2.2f);
        // Week 3 of 0..2 would give 1.5; the target is held at 1.
        Assert.Equal(1f, Screen.scrollbar!.verticalNormalizedPosition, 3);

        // Next hands out the last week's rewards (the week before the one reached) first.
        w.Click("NextButton");
        Assert.Equal(1, Sent("Event:ev:receive_reward_week_2"));
        Assert.Equal(1, PlayerPrefs.GetInt("UnlockCharacterhero2"));
        var first = Screen;
        // Waits for the new instance, as a click on the old screen would only meet its
        // received-reward panel.
        w.StepUntil(() => EventController.ins != null && EventController.ins != first, 400);
        w.Seconds(0.5f);
        // Week 1's rewards are still due: a tap on their entry hands them out.
        w.Seconds(2.2f);
        // A due reward that Next does not offer first can still be taken from its own entry.
        w.Click(PathOf(Entries()[2]));
        Assert.Equal(1, Sent("Event:ev:receive_reward_week_1"));
        first = Screen;
        w.StepUntil(() => EventController.ins != null && EventController.ins != first, 400);
        w.Seconds(0.5f);
        Assert.Equal(new[] { "week WEEK 0 done", "week WEEK 1 done", "reward done", "week WEEK 2 done", "reward done" }, Entries().Select(Describe));

        // With both rewards received, Next has nothing left to hand out. It sets the saved
        // progress back to 0 and starts week 0 in the same click.
        w.Click("NextButton");
        Assert.Equal(0, StoredProgress);
        Assert.Equal(1, Sent("Event:ev:play_week_0"));
        WaitForGame();
        Assert.Equal("morning-beat", LevelController.ins!.GetCurrentSong()!.id);
        Assert.Equal(Difficulty.easy, LevelController.ins.gameDifficultMode);
    }

    /// <summary>Gives a list entry a unique name so a click can find it.</summary>
    static string PathOf(WeekEventItem e)
    {
        // Entries made from the same template are not told apart by name, so the click needs one
        // that belongs to this entry.
        e.gameObject.name = "Entry-" + e.GetHashCode();
        return e.gameObject.name;
    }

    [Fact]
    public void After_a_restart_the_rewards_handed_out_earlier_stay_received()
    {
        // This is also the state after an event has started over: the progress is back at 0 but
        // the received mark remains. The mark wins, so the entry shows as done although week 1 is
        // not beaten.
        SetProgress(0);
        PlayerPrefs.SetInt("ev_reward_1", 1);
        PlayerPrefs.Save();
        OpenEvent();
        Assert.Equal(new[] { "week WEEK 0 glow", "week WEEK 1", "reward done", "week WEEK 2", "reward" }, Entries().Select(Describe));
    }

    [Fact]
    public void Rewards_of_the_week_being_played_are_not_due()
    {
        // Weeks 0 and 1 with rewards for week 1, the one reached. A reward is due only when its
        // week is below the progress, and 1 is not below 1.
        Reopen(EventJson(Id, new[] { 1, 1 }, new[] { (1, 1, "sk") }));
        SetProgress(1);
        OpenEvent();
        var reward = Entries()[2];
        Assert.Equal("reward", Describe(reward));
        Assert.Null(reward.GetComponent<Button>());
        // The last week's reward entry hides its "next" marker; the others show it.
        Assert.False(reward.gNext!.activeSelf);
    }

    [Fact]
    public void Reward_entries_show_their_next_marker_except_on_the_last_week()
    {
        OpenEvent();
        var entries = Entries();
        Assert.True(entries[2].gNext!.activeSelf);   // rewards of week 1 of 0..2
        Assert.False(entries[4].gNext!.activeSelf);  // rewards of week 2, the last
        Assert.All(entries.Where(e => e.type == EventItemKind.week), e => Assert.True(e.gNext!.activeSelf));
    }

    [Fact]
    public void A_one_week_event_scrolls_to_the_bottom_instead_of_dividing_by_zero()
    {
        // The highest week is 0 here, so a plain week / highest would give infinity for week 1 and
        // NaN for week 0. The assertions rule out both.
        Reopen(EventJson(Id, new[] { 1 }));
        SetProgress(1);
        OpenEvent();
        w.Seconds(2.2f);
        float p = Screen.scrollbar!.verticalNormalizedPosition;
        Assert.False(float.IsNaN(p));
        Assert.InRange(p, 0f, 1f);
    }

    /// <summary>
    /// The target is week / highest, held between 0 and 1: 1 of 2 gives 0.5, 3 of 2 stops at 1 and
    /// -1 of 2 at 0. A highest week of 0 gives 0 for whatever week is passed here.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(1, 0, 0f)]
    [InlineData(0, 2, 0f)]
    [InlineData(1, 2, 0.5f)]
    [InlineData(2, 2, 1f)]
    [InlineData(3, 2, 1f)]
    [InlineData(-1, 2, 0f)]
    public void The_scroll_target_stays_inside_the_list(int week, int highest, float expected) =>
        Assert.Equal(expected, EventController.ScrollTarget(week, highest), 4);

    [Fact]
    public void Week_entries_show_as_many_song_names_as_they_have_slots()
    {
        // An entry has four name slots. Two songs leave two slots hidden; with five songs the
        // first four are shown and the fifth gets no text. Week 1's names start at the third song
        // of the list, after week 0's two.
        Reopen(EventJson(Id, new[] { 2, 5 }));
        OpenEvent();
        var two = Entries()[0].listTxtTrackName;
        Assert.Equal(new[] { true, true, false, false }, two.Select(t => t!.gameObject.activeSelf));
        Assert.Equal(new[] { "Nhịp Sáng Sớm", "Thành Phố Đêm" }, two.Take(2).Select(t => t!.text));
        var five = Entries()[1].listTxtTrackName;
        Assert.All(five, t => Assert.True(t!.gameObject.activeSelf));
        Assert.Equal(new[] { "Neon Rush", "Thunder Step", "Kẻ Đuổi Theo Sao", "Trận Đấu Cuối Cùng" }, five.Select(t => t!.text));
    }

    [Fact]
    public void A_damaged_negative_progress_starts_the_event_from_week_0()
    {
        SetProgress(-4);
        OpenEvent();
        Assert.Equal(0, LevelController.ins!.currentWeek);
        // The corrected value is also written back, so the damaged one is gone from the save.
        Assert.Equal(0, StoredProgress);
        Assert.Equal("week WEEK 0 glow", Describe(Entries()[0]));
    }

    // ---- one action at a time -------------------------------------------------------------------------

    [Fact]
    public void A_double_click_on_next_starts_the_week_once()
    {
        OpenEvent();
        // Both clicks land before the Game scene opens, so the screen itself has to ignore the
        // second.
        w.DoubleClick("NextButton");
        WaitForGame();
        Assert.Equal(1, Sent("Event:ev:play_week_0"));
    }

    [Fact]
    public void The_received_reward_panel_takes_every_click_until_the_scene_reloads()
    {
        SetProgress(2);
        OpenEvent();
        // Without the panel in the way, the second click would find no reward due and start week
        // 2.
        w.DoubleClick("NextButton");
        w.Click("QuitButton");
        w.Click("RewardReceive");
        w.Key(KeyCode.Escape);
        Assert.Equal(1, Sent("Event:ev:receive_reward_week_1"));
        Assert.Equal(0, Sent("Event:ev:play_week_2"));
        // Quit and the back key would have switched to StoryMode at once, so the unchanged mode
        // shows that neither got through.
        Assert.Equal(GameMode.EventMode, LevelController.ins!.gameMode);
        var first = Screen;
        w.StepUntil(() => EventController.ins != null && EventController.ins != first, 400);
        Assert.Equal(Id, w.Active);
        Assert.Equal(1, Sent("Event:ev:receive_reward_week_1"));
    }

    [Fact]
    public void Quit_is_ignored_once_a_week_start_has_begun()
    {
        OpenEvent();
        w.Click("NextButton");
        // Had this click been taken, the play state would have left the event while its song was
        // about to start.
        w.Click("QuitButton");
        WaitForGame();
        Assert.Equal(GameMode.EventMode, LevelController.ins!.gameMode);
        Assert.Equal("morning-beat", LevelController.ins.GetCurrentSong()!.id);
    }

    // ---- leaving -------------------------------------------------------------------------------------

    [Fact]
    public void Quit_leaves_event_mode_at_once_and_keeps_the_progress_and_rewards()
    {
        SetProgress(2);
        PlayerPrefs.SetInt("ev_reward_1", 1);
        PlayerPrefs.Save();
        OpenEvent();
        w.Click("QuitButton");
        // Checked before the wait for the next scene: Quit resets the play state in the click
        // itself, not when ModeSelect2 opens. The saved progress and received marks are left
        // alone.
        var lc = LevelController.ins!;
        Assert.Equal(GameMode.StoryMode, lc.gameMode);
        Assert.Equal("", lc.eventId);
        Assert.Equal(0, lc.currentWeek);
        Assert.Equal("tutorial", lc.listSong[0].id);
        w.WaitFor("ModeSelect2");
        Assert.Equal(2, StoredProgress);
        Assert.Equal(1, PlayerPrefs.GetInt("ev_reward_1"));
    }

    [Fact]
    public void The_back_key_quits_the_event()
    {
        OpenEvent();
        w.Key(KeyCode.Escape);
        Assert.Equal(GameMode.StoryMode, LevelController.ins!.gameMode);
        w.WaitFor("ModeSelect2");
    }

    // ---- missing and broken data -----------------------------------------------------------------------

    [Fact]
    public void An_event_whose_data_are_broken_logs_the_error_and_sends_the_player_to_the_week_select()
    {
        // The second event has songs in weeks 0 and 1 but a setting for week 0 only. A valid event
        // stands beside it and is opened first, so there is event state that the failure must
        // clear.
        Reopen(EventJson(Id, new[] { 1 }), "{\"eventId\":\"broken\",\"listSong\":[{\"id\":\"morning-beat\",\"week\":0},{\"id\":\"city-lights\",\"week\":1}],\"listWeekSetting\":[{\"index\":0}]}");
        OpenEvent();
        Assert.Equal(GameMode.EventMode, LevelController.ins!.gameMode);
        w.Load("broken");
        Assert.Contains(Debug.History, e => e.Message == EventController.DataErrorText);
        Assert.True(EventController.ins!.isDataMissing);
        Assert.Equal(0, EventController.ins.tListHolder!.childCount);
        // Not left half inside the event it came from.
        Assert.Equal(GameMode.StoryMode, LevelController.ins.gameMode);
        Assert.Null(LevelController.ins.eventSongData);
        // The click on a screen without data must start no week and not disturb the move to
        // WeekSelect.
        w.Click("NextButton");
        w.WaitFor("WeekSelect");
        Assert.True(w.Shown("WeekSelect"));
        Assert.DoesNotContain(Analytics.Events, e => e.Name.StartsWith("Event:", StringComparison.Ordinal));
    }

    [Fact]
    public void An_event_scene_without_any_event_data_goes_to_the_week_select()
    {
        LevelController.ins!.eventSongData = null;
        // Builds the screen by hand, with none of its scene's objects wired. The component is
        // added while the object is inactive, so it starts up at SetActive(true).
        var go = new GameObject("screen", typeof(RectTransform));
        go.SetActive(false);
        var screen = go.AddComponent<EventController>();
        go.SetActive(true);
        w.Step(2);
        Assert.True(screen.isDataMissing);
        Assert.Contains(Debug.History, e => e.Message == EventController.DataErrorText);
        w.WaitFor("WeekSelect");
    }

    [Fact]
    public void An_event_whose_data_were_damaged_after_loading_is_refused_by_the_screen()
    {
        var data = EventCatalog.Find(Id)!;
        // The data were sound when the catalogue took them in, so this shows that the screen
        // checks them again on opening. Index 1 is week 1's setting, the week named in the error;
        // weeks 0 and 2 keep theirs.
        data.eventData!.listWeekSetting.RemoveAt(1);
        w.Load(Id);
        Assert.True(Screen.isDataMissing);
        Assert.Contains(Debug.History, e => e.Message == "Live event data unusable: week 1 has no setting");
        w.WaitFor("WeekSelect");
    }
}
