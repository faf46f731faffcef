/*
 * Sends clicks and key presses through MenuWorld and follows the active scene from Home to Game
 * and back, checking the panels shown on the way. The play count stored before Home loads decides
 * where the play button leads: a first opening goes into a song, a later one to mode select. The
 * pauses let a screen settle first, since a click goes to whatever lies at that point.
 */
using BeatDuel.Engine;
using BeatDuel.Game;
using Xunit;
using BeatDuel.Game.Content;
using BeatDuel.Game.Core;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Menus;

/// <summary>The story road through the real scenes, by clicks and keys.</summary>
public sealed class MenuRoadTests : IDisposable
{
    readonly MenuWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void The_loading_scene_leads_to_home_and_the_demo_stays_registered()
    {
        Assert.Equal(LoadingScene.Name, GameBootstrap.FirstScene);
        Assert.Equal("Home", LoadingScene.NextScene(w.World));
        Assert.True(w.World.Scenes.IsRegistered("Demo"));
        foreach (var name in new[] { "Home", "ModeSelect2", "WeekSelect", "Game" })
            Assert.True(w.World.Scenes.IsRegistered(name), name);
    }

    [Fact]
    public void Clicks_lead_from_home_through_mode_select_and_a_story_week_into_the_game()
    {
        // Home's load raises the count from 1 to 2, so this is not a first opening and play leads
        // to mode select.
        PlayCountPrefs.SetPlayGameCount(1);
        w.Load("Home");
        Assert.Equal(2, PlayCountPrefs.GetPlayGameCount());
        w.Seconds(0.6f);
        w.Click("PlayButton");
        w.WaitFor("ModeSelect2");
        w.Seconds(0.5f);
        Assert.False(SceneLoading.Instance.IsShown);

        w.Seconds(0.6f);
        // One step on from normal is hard; the later check on gameDifficultMode shows that
        // starting the week carries this choice into the play.
        w.Click("NextMode");
        Assert.Equal(Difficulty.hard, w.Component<SelectMode>("Difficulty").currentDifficultMode);
        w.Click("StoryButton");
        Assert.True(w.Shown("WeekSelect"));
        w.Seconds(0.5f);
        Assert.Equal("CÔ GIÁO NHỊP ĐIỆU", w.Component<Text>("WeekTitle").text);
        Assert.True(w.Shown("StartButton"));
        Assert.False(w.Shown("LockWeek"));
        Assert.False(w.Shown("PrevWeek"));

        w.DoubleClick("StartButton");
        w.WaitFor("Game");
        var lc = LevelController.ins!;
        Assert.Equal(GameMode.StoryMode, lc.gameMode);
        Assert.Equal(Difficulty.hard, lc.gameDifficultMode);
        Assert.Equal("tutorial", lc.GetCurrentSong()!.id);
        Assert.False(lc.isTryWeek);
        // Home's play, the story button, and one start for the double click.
        Assert.Equal(3, w.SoundCount("menuConfirm"));
    }

    [Fact]
    public void The_first_opening_after_installation_goes_straight_into_the_first_song()
    {
        // No count is stored beforehand, so this load takes it from 0 to 1, which makes it the
        // first opening.
        w.Load("Home");
        Assert.Equal(1, PlayCountPrefs.GetPlayGameCount());
        w.Seconds(0.6f);
        w.Click("PlayButton");
        w.WaitFor("Game");
    }

    [Fact]
    public void Escape_goes_back_on_every_screen()
    {
        PlayCountPrefs.SetPlayGameCount(5);
        w.Load("Home");
        w.Key(KeyCode.Escape);
        w.Seconds(2);
        Assert.Equal("Home", w.Active);
        Assert.True(w.Shown("Confirm"), "the home screen's back key opens the exit prompt");
        // A second Escape does not dismiss the prompt; it takes the No button.
        w.Key(KeyCode.Escape);
        Assert.True(w.Shown("Confirm"));
        w.Click("No");
        Assert.False(w.Shown("Confirm"));

        w.Click("SettingsButton");
        Assert.True(w.Shown("SettingsPanel"));
        w.Key(KeyCode.Escape);
        Assert.False(w.Shown("SettingsPanel"));
        Assert.False(w.Shown("Confirm"), "closing the settings is all that key press does");
        Assert.Equal("Home", w.Active);
        Assert.False(w.World.QuitRequested);

        w.Load("WeekSelect");
        Assert.True(w.Shown("WeekSelect"));
        // Going back takes two presses here: the first closes the panel and stays in the scene,
        // the second leaves for Home.
        w.Key(KeyCode.Escape);
        Assert.False(w.Shown("WeekSelect"));
        Assert.Equal("WeekSelect", w.Active);
        w.Key(KeyCode.Escape);
        w.WaitFor("Home");

        w.Load("ModeSelect2");
        w.Key(KeyCode.Escape);
        w.WaitFor("Home");
    }

    [Fact]
    public void A_double_click_on_play_opens_mode_select_once()
    {
        PlayCountPrefs.SetPlayGameCount(4);
        w.Load("Home");
        w.Seconds(0.6f);
        int loads = 0;
        // Counted by event, since the active scene's name looks the same after one load or two;
        // the extra second below gives a second load time to show up.
        w.World.Scenes.sceneLoaded += (s, _) => { if (s.name == "ModeSelect2") loads++; };
        w.DoubleClick("PlayButton");
        w.WaitFor("ModeSelect2");
        w.Seconds(1f);
        Assert.Equal(1, loads);
        Assert.Equal(1, w.SoundCount("menuConfirm"));
    }

    [Fact]
    public void The_back_key_pressed_while_a_week_starts_does_not_turn_the_start_around()
    {
        PlayCountPrefs.SetPlayGameCount(4);
        w.Load("WeekSelect");
        w.Seconds(0.6f);
        w.Click("StartButton");
        // Two presses would take an idle week screen back to Home, so both are sent while the
        // start is under way.
        w.Key(KeyCode.Escape);
        w.Key(KeyCode.Escape);
        w.WaitFor("Game");
        Assert.Equal(GameMode.StoryMode, LevelController.ins!.gameMode);
    }
}
