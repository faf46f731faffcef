/*
 * Checks where leaving a song leads and that a play is left only once. HomeTarget is tested on its
 * own, as a plain mapping from event id and mode to a scene name. The moves are then run through a
 * real Game scene built by ControllerWorld, and through a SongNavigation on FakePlay, which counts
 * the callbacks instead of acting on them. A separate test covers GameServices, from which the
 * navigation gets the level state that receives the score.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Gameplay;

public sealed class SongNavigationTests
{
    [Theory]
    [InlineData(null, GameMode.StoryMode, GameController.HomeSceneName)]
    [InlineData("", GameMode.StoryMode, GameController.HomeSceneName)]
    [InlineData("", GameMode.FreePlay, GameController.LevelSelectSceneName)]
    [InlineData(null, GameMode.EventMode, GameController.LevelSelectSceneName)]   // an event play without its event: the song list
    [InlineData("winter-cup", GameMode.EventMode, "winter-cup")]
    [InlineData("winter-cup", GameMode.StoryMode, "winter-cup")]                  // the event's own scene wins
    public void Home_is_the_events_scene_then_home_in_story_mode_then_the_song_list(string? eventId, GameMode mode, string expected) =>
        Assert.Equal(expected, SongNavigation.HomeTarget(eventId, mode));

    [Fact]
    public void Without_a_level_state_home_is_the_song_list() =>
        Assert.Equal(GameController.LevelSelectSceneName, SongNavigation.HomeTarget((LevelController?)null));

    [Fact]
    public void The_game_scene_hands_its_controller_the_level_state_it_plays_and_the_moves_use_it()
    {
        using var w = new ControllerWorld();
        w.AddSong("nav", Charts.Alternating(4));
        var gc = w.Play("nav");
        Assert.NotNull(gc.services);
        Assert.Same(w.Level(), gc.services!.Level);

        gc.score = 12;
        gc.NextLevel();
        gc.NextLevel();                                // the first move wins: the score is handed on once
        Assert.True(gc.navigation.isLevelChangeStarted);
        Assert.Equal(12, w.Level().currentScore);
    }

    [Fact]
    public void Services_given_nothing_or_something_destroyed_read_the_world_s_instance()
    {
        using var w = new ControllerWorld();
        var context = GameContext.Of(w.World);
        var shared = w.Level();
        Assert.Same(shared, new GameServices(context).Level);
        var goneGo = new GameObject("Gone");
        goneGo.SetActive(false);
        var gone = goneGo.AddComponent<LevelController>();
        // Level is resolved on each read, not fixed in the constructor: this one services object
        // first returns the controller it was given, then the shared one once that controller is
        // destroyed.
        var services = new GameServices(context, gone);
        Assert.Same(gone, services.Level);
        EngineObject.DestroyImmediate(goneGo);
        // The static is pointed at the shared controller by hand, so the fallback does not depend
        // on what creating or destroying the second controller did to it.
        LevelController.ins = shared;
        Assert.Same(shared, services.Level);
    }

    /// <summary>
    /// A play reduced to counters. StartCoroutine counts the routine but never runs it, so a test
    /// sees that a move began without the rest of the move taking place.
    /// </summary>
    sealed class FakePlay : ISongExitHost
    {
        public GameState gameState { get; set; } = GameState.PLAYING;
        public PlayScore playScore { get; } = new();
        public bool isResultShown { get; set; }
        public GameOverController? GameOverScreen => null;
        public int begun, banners, routines;
        public void OnLevelChangeBegun() => begun++;
        public void ShowBanner() => banners++;
        public string SongProgressionId() => "song_index_0";
        public Coroutine? StartCoroutine(System.Collections.IEnumerator? routine) { routines++; return null; }
    }

    // The moves on a play without a controller: home from the result only once it is shown, and only the first move.
    [Fact]
    public void Only_the_first_move_out_of_a_play_happens_and_home_from_the_result_waits_for_it()
    {
        using var w = new ControllerWorld();
        var level = w.Level();
        var play = new FakePlay();
        var nav = new SongNavigation(play, () => new GameServices(GameContext.Of(w.World), level));
        play.playScore.score = 30;
        nav.LeaveResultForHome();                      // no result yet: nothing
        Assert.Equal((0, GameState.PLAYING), (play.begun, play.gameState));

        play.isResultShown = true;
        nav.LeaveResultForHome();
        Assert.Equal((1, 1, 1), (play.begun, play.banners, play.routines));
        Assert.Equal(GameState.PRE_GAME_OVER, play.gameState);
        play.playScore.score = 35;                     // the 30 were handed on: 5 are left to hand

        // Three different moves are tried because the one-move rule holds across the methods, not
        // for each one separately.
        nav.NextLevel();
        nav.ReplayLevel();
        nav.GoToHome();
        Assert.Equal((1, 1, 1), (play.begun, play.banners, play.routines));
        // TakeScoreToReport returns only what has not been handed on yet, 35 - 30 = 5. Had a later
        // move taken the score, 0 would be left here.
        Assert.Equal(5, play.playScore.TakeScoreToReport());   // no later move took any
    }
}
