/*
 * Plays a two-week event through the game's own scenes, with clicks and waits in place of direct
 * calls wherever the player has a button. Each test gets a MenuWorld on a data directory of its
 * own, opened by Start through EventScreenTests.OpenIn. The usual path is ModeSelect2, the "ev"
 * screen, Game and back, and the outcome is read from PlayerPrefs, Analytics and the entries of
 * the rebuilt list. Disposing the world and calling Start again on the same directory stands for a
 * restart.
 */
using BeatDuel.Engine;
using BeatDuel.Tests.Game.Menus;
using Xunit;
using static BeatDuel.Tests.Game.Events.EventFixtures;
using BeatDuel.Game.Core;
using BeatDuel.Game.Events;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Events;

/// <summary>
/// A live event through the real scenes: mode select, the event screen, a week played in event mode
/// to its result, back to the event screen, the reward handed out once, and a restart of the game.
/// </summary>
public sealed class EventRoadTests : IDisposable
{
    /// <summary>
    /// The Guid keeps runs apart. The path stays the same for the life of the test object, which is
    /// what lets a second world find the saves of the first.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "beatduel-events-road-" + Guid.NewGuid().ToString("N"));
    MenuWorld w;

    // Week 0: one song, a sidekick after it; week 1: two songs.
    static readonly string Event = EventJson("ev", new[] { 1, 2 }, new[] { (0, 1, "sk1") }, new[] { Difficulty.hard, Difficulty.easy }, "Road Fest");

    public EventRoadTests() => w = Start();

    MenuWorld Start() => EventScreenTests.OpenIn(dataDir, Event);

    public void Dispose()
    {
        // The world goes before its directory is deleted. A failed delete is swallowed, so
        // leftover files cannot fail a test that has passed.
        w.Dispose();
        try { Directory.Delete(dataDir, true); } catch { }
    }

    static int Sent(string name) => Analytics.Events.Count(e => e.Name == name);

    /// <summary>Waits in real time for the song's audio (read off the main thread) and the play to begin.</summary>
    void WaitForPlay()
    {
        // The pattern is false while THIS is null, so polling may begin before the Game scene has
        // made its controller.
        TestWorld.Until(() => w.Step(), () => GameController.THIS is { gameState: GameState.PLAYING }, 0,
            () => "the song did not start; state " + GameController.THIS?.gameState);
    }

    /// <summary>Lets the song reach its end and the result screen come up.</summary>
    void FinishSong()
    {
        WaitForPlay();
        w.Seconds(1f);
        // A song with nothing judged is no win: let the first note come by (a miss is judged too).
        w.StepUntil(() => GameController.THIS!.playScore.JudgedCount > 0, 1800);
        // Ends the song by call instead of playing it to its last note; the result still comes up
        // over later frames, hence the wait for isResultShown.
        GameController.THIS!.EndSong();
        w.StepUntil(() => GameController.THIS!.isResultShown, 900);
        w.Seconds(0.5f);
    }

    /// <summary>
    /// Fits an arrival from another scene only. After a hand-out "ev" reloads itself and ins is
    /// still the old screen, so this condition would hold at once; such waits compare ins with the
    /// earlier instance instead.
    /// </summary>
    void WaitForEventScreen()
    {
        w.WaitFor("ev", 900);
        w.StepUntil(() => EventController.ins != null, 30);
        w.Seconds(0.6f);
    }

    [Fact]
    public void A_week_is_played_from_mode_select_and_its_reward_is_handed_out_once()
    {
        PlayCountPrefs.SetPlayGameCount(5);
        w.Load("ModeSelect2");
        w.Seconds(0.6f);
        Assert.Equal("ROAD FEST", w.Find("EventButton").GetComponentInChildren<Text>(true)!.text);
        w.Click("EventButton");
        WaitForEventScreen();
        Assert.Equal("ROAD FEST", EventController.ins!.txtName!.text);

        w.Click("NextButton");
        Assert.Equal(1, Sent("Event:ev:play_week_0"));
        w.WaitFor("Game");
        // The reference is kept through the return to the event and into the second week, so the
        // later assertions also show that the play state outlives the scene changes.
        var lc = LevelController.ins!;
        Assert.Equal(GameMode.EventMode, lc.gameMode);
        Assert.Equal(Difficulty.hard, lc.gameDifficultMode);
        Assert.Equal("morning-beat", lc.GetCurrentSong()!.id);

        FinishSong();
        w.Click("Continue");
        // The week's only song is beaten: progress moves on and the player is back on the event's screen.
        WaitForEventScreen();
        // The key is the event id joined directly to "current-week-unlock". The value is the week
        // reached: 1 means week 0 is beaten and week 1 is next.
        Assert.Equal(1, PlayerPrefs.GetInt("evcurrent-week-unlock"));
        Assert.Equal(1, lc.currentWeek);
        Assert.Equal(GameMode.EventMode, lc.gameMode);
        // The list runs week 0, reward of week 0, week 1, so child 1 is the reward entry. It glows
        // because its week, 0, is below the week reached, 1.
        var due = EventController.ins!.tListHolder!.GetChild(1).GetComponent<WeekEventItem>()!;
        Assert.True(due.gGlow!.activeSelf);

        w.Click("NextButton");
        Assert.Equal(1, Sent("Event:ev:receive_reward_week_0"));
        Assert.Equal(1, PlayerPrefs.GetInt("SK-UnlockCharactersk1"));
        var before = EventController.ins;
        // The hand-out ends in a reload of the same scene, so the scene's name tells nothing; a
        // different controller instance does. The entry is then fetched again from the rebuilt
        // list.
        w.StepUntil(() => EventController.ins != null && EventController.ins != before, 400);
        w.Seconds(0.6f);
        var received = EventController.ins!.tListHolder!.GetChild(1).GetComponent<WeekEventItem>()!;
        Assert.False(received.gGlow!.activeSelf);
        Assert.True(received.gFinished!.activeSelf);

        // Next now plays week 1 at its own difficulty; the reward is not offered again.
        w.Click("NextButton");
        Assert.Equal(1, Sent("Event:ev:play_week_1"));
        w.WaitFor("Game");
        // Songs are dealt to the weeks in list order: week 0 takes the first, so week 1 starts at
        // the second, "city-lights".
        Assert.Equal("city-lights", lc.GetCurrentSong()!.id);
        Assert.Equal(Difficulty.easy, lc.gameDifficultMode);
        Assert.Equal(1, Sent("Event:ev:receive_reward_week_0"));
    }

    [Fact]
    public void A_lost_week_returns_to_the_event_screen_without_progress()
    {
        w.Load("ev");
        w.Click("NextButton");
        w.WaitFor("Game");
        WaitForPlay();
        var gc = GameController.THIS!;
        gc.PreGameOver();
        // A loss may first offer a revival or go straight to the game over. Waiting for either and
        // declining the offer with gameOver() covers both ways.
        w.StepUntil(() => gc.isRevivalOffered || gc.isGameOverShown, 900);
        if (gc.isRevivalOffered) gc.gameOver();
        w.Seconds(0.5f);
        gc.GoToHome();
        WaitForEventScreen();
        Assert.Equal(0, PlayerPrefs.GetInt("evcurrent-week-unlock"));
        Assert.Equal(0, LevelController.ins!.currentWeek);
        Assert.Equal(0, Sent("Event:ev:receive_reward_week_0"));
    }

    [Fact]
    public void Progress_and_handed_out_rewards_survive_a_restart_of_the_game()
    {
        w.Load("ev");
        // Week 0 beaten in an earlier play, then its reward handed out.
        PlayerPrefs.SetInt("evcurrent-week-unlock", 1);
        PlayerPrefs.Save();
        // The second load lets the screen pick up the progress written just above, which makes
        // week 0's reward due.
        w.Load("ev");
        w.Click("NextButton");
        Assert.Equal(1, Sent("Event:ev:receive_reward_week_0"));
        // The world closes right after the click, before the panel's reload. The reward can count
        // as received below only if the hand-out was saved at the click itself.
        w.Dispose();

        w = Start();
        w.Load("ev");
        Assert.Equal(1, LevelController.ins!.currentWeek);
        Assert.Equal(1, PlayerPrefs.GetInt("SK-UnlockCharactersk1"));
        var entry = EventController.ins!.tListHolder!.GetChild(1).GetComponent<WeekEventItem>()!;
        Assert.True(entry.gFinished!.activeSelf);
        Assert.False(entry.gGlow!.activeSelf);
        w.Click("NextButton");
        // The analytics list starts empty in the new world, so 0 means the reward was not handed
        // out a second time.
        Assert.Equal(0, Sent("Event:ev:receive_reward_week_0"));
        Assert.Equal(1, Sent("Event:ev:play_week_1"));
    }

    [Fact]
    public void Without_a_playable_event_mode_select_has_no_event_button()
    {
        w.Dispose();
        w = EventScreenTests.OpenIn(dataDir, "{\"eventId\":\"gone\",\"listSong\":[]}");
        w.Load("ModeSelect2");
        Assert.Null(w.TryFind("EventButton"));
        Assert.Contains(Debug.History, e => e.Message.StartsWith("Live event 'gone' is not playable", StringComparison.Ordinal));
    }

    [Fact]
    public void A_button_naming_an_event_that_is_no_longer_shipped_is_refused_and_the_screen_stays_usable()
    {
        w.Load("ModeSelect2");
        // Calls the handler directly, since no button on the screen carries this id.
        var mode = EngineObject.FindObjectOfType<ModeSelectController>()!;
        mode.OnClickEvent("summer-2019");
        w.Seconds(2f);
        Assert.Equal("ModeSelect2", w.Active);
        Assert.Contains(Debug.History, e => e.Message.Contains("there is no scene 'summer-2019'"));
        Assert.Equal(SceneController.LoadFailToast, GameToast.lastMessage);
        // The real button must still work, so a refused load may not leave the screen locked.
        w.Click("EventButton");
        w.WaitFor("ev");
    }

    [Fact]
    public void A_double_click_on_the_event_button_loads_the_event_once()
    {
        w.Load("ModeSelect2");
        w.Seconds(0.6f);
        int loads = 0;
        w.World.Scenes.sceneLoaded += (s, _) => { if (s.name == "ev") loads++; };
        w.DoubleClick("EventButton");
        WaitForEventScreen();
        // Leaves time for a second load to show up before the count is checked.
        w.Seconds(2f);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void The_shipped_event_is_offered_on_mode_select_and_opens_its_screen()
    {
        w.Dispose();
        // No event is put into the catalogue here, so the shipped one is used.
        w = new MenuWorld(dataDir: dataDir);
        w.Load("ModeSelect2");
        w.Seconds(0.6f);
        w.Click("EventButton");
        w.WaitFor("neon-festival");
        w.Seconds(0.6f);
        Assert.Equal("NEON FESTIVAL", EventController.ins!.txtName!.text);
        // Week and reward entries are counted together, so a change to the shipped event's weeks
        // or rewards changes this number.
        Assert.Equal(6, EventController.ins.tListHolder!.childCount);
    }
}
