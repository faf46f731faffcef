/*
 * Drives the whole Game scene frame by frame and checks when the controller changes state: the
 * gate that starts a song, the count-downs, pause and resume, the tutorial hold and the end of a
 * song. Each test adds a song to a ControllerWorld, opens it with Play, then steps until a state,
 * a song time or a frame limit is reached. Durations are measured by counting steps and
 * multiplying by Frame, with a few frames of tolerance. SongTime shows whether the music itself
 * moves, apart from the controller's state.
 */
using System.Numerics;
using BeatDuel.Engine;
using Xunit;
using static BeatDuel.Tests.Game.Gameplay.Charts;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>The game controller's states in the Game scene: the start gate, the count-downs, pause and resume.</summary>
public class ControllerStateTests : IDisposable
{
    const float Frame = ControllerWorld.Dt;
    readonly ControllerWorld w = new();

    public void Dispose() => w.Dispose();

    static float SongTime(GameController gc) => gc.musicController!.GetCurrentTimePlay();

    [Fact]
    public void A_song_goes_from_preparing_to_playing_to_its_end_and_back_to_the_song_list()
    {
        // Test mode is set before the song opens. No input is given, yet the player's three of the
        // six alternating notes must all be counted as perfect.
        StaticGameConfig.isTestMode = true;
        w.AddSong("short", Alternating(6), length: 6f);
        var gc = w.Play("short");
        Assert.Equal(GameState.PREPARING, gc.gameState);
        w.StepUntilPlaying(gc);
        var states = new List<GameState> { GameState.PREPARING, GameState.PLAYING };
        // A state is noted only when it differs from the last one, so the list shows the order of
        // states without their length. A short return to an earlier state would appear as an extra
        // entry.
        w.StepUntil(() =>
        {
            if (states[^1] != gc.gameState) states.Add(gc.gameState);
            return gc.isResultShown;
        }, 900);
        Assert.Equal(new[] { GameState.PREPARING, GameState.PLAYING, GameState.PRE_GAME_OVER }, states);
        // The only song of the list: continuing goes back to the free-play song list.
        gc.NextLevel();
        w.StepUntil(() => w.ActiveScene == GameController.LevelSelectSceneName, 300);
        Assert.Equal(1, ControllerWorld.Lines("result: song=short difficulty=normal score="));
        Assert.Equal(1, ControllerWorld.Lines("accuracy=100.00 perfect=3 good=0 cool=0 bad=0 miss=0"));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    public void The_first_count_down_lasts_the_distance_of_3_s_from_the_travel_time_then_the_notes_lead_the_music_by_it(float speedMultiple)
    {
        w.AddSong("count", Alternating(4, first: 6f), length: 20f, speedMultiple: speedMultiple);
        var gc = w.Play("count");
        w.StepUntil(() => gc.isStarted, 30);
        // The wait is the absolute difference, so a slow song whose travel time exceeds 3 s still
        // counts down. For travel times of 1.25, 2.5 and 5 s it is 1.75, 0.5 and 2 s.
        float wait = MathF.Abs(3f - gc.timeMoving);
        int toPlay = w.StepUntilPlaying(gc);
        Assert.InRange(toPlay * Frame, wait - Frame, wait + 3 * Frame);
        Assert.Equal(0f, SongTime(gc));

        // Playing begins with the music still at 0; the notes travel first and the music follows
        // one travel time later. The limit of 600 steps ends the loop if the music does not start.
        int toMusic = 0;
        while (SongTime(gc) == 0f && toMusic < 600) { w.Step(); toMusic++; }
        Assert.InRange(toMusic * Frame, gc.timeMoving - Frame, gc.timeMoving + 3 * Frame);
    }

    [Fact]
    public void A_pause_mid_song_stops_the_music_and_a_resume_counts_3_s_then_plays_on_at_once()
    {
        w.AddSong("pause", Alternating(4, first: 6f), length: 20f);
        var gc = w.Play("pause");
        w.StepUntilPlaying(gc);
        w.StepUntil(() => SongTime(gc) > 1f, 300);
        gc.PauseGame();
        Assert.Equal(GameState.PAUSE, gc.gameState);
        // Two frames pass before the held time is read, so the comparison starts from a settled
        // position.
        w.Step(2);
        float held = SongTime(gc);
        w.Step(60);
        Assert.Equal(held, SongTime(gc));

        gc.ResumeGame();
        Assert.Equal(GameState.PREPARING, gc.gameState);
        int frames = w.StepUntilPlaying(gc);
        // A resume in mid song waits the full 3 s, not the difference from the travel time used at
        // the start.
        Assert.InRange(frames * Frame, 3f - Frame, 3f + 3 * Frame);
        w.Step(2);
        Assert.True(SongTime(gc) > held, "the music plays again at once");
    }

    [Fact]
    public void A_pause_during_the_first_count_down_cancels_it_and_the_resume_gives_the_whole_count_down_again()
    {
        w.AddSong("early", Alternating(4, first: 6f), length: 20f);
        var gc = w.Play("early");
        w.StepUntil(() => gc.isStarted, 30);
        w.Step(20);
        gc.PauseGame();
        // 400 frames outlast the whole count-down, so one that survived the pause would have
        // changed the state or moved timePlayed by now.
        w.Step(400);
        Assert.Equal(GameState.PAUSE, gc.gameState);
        Assert.Equal(0f, SongTime(gc));
        Assert.Equal(0f, gc.timePlayed);

        gc.ResumeGame();
        float wait = MathF.Abs(3f - gc.timeMoving);
        int frames = w.StepUntilPlaying(gc);
        Assert.InRange(frames * Frame, wait - Frame, wait + 3 * Frame);
        w.StepUntil(() => SongTime(gc) > 0f, 200);
    }

    [Fact]
    public void Pause_and_resume_twice_in_a_row_leave_one_count_down()
    {
        w.AddSong("twice", Alternating(4, first: 6f), length: 20f);
        var gc = w.Play("twice");
        w.StepUntilPlaying(gc);
        w.StepUntil(() => SongTime(gc) > 0.5f, 300);
        var overlay = (GameUI)gc.gameUI!;

        gc.PauseGame();
        gc.PauseGame();
        gc.ResumeGame();
        // These 60 frames and the 130 below make 190 since the first resume, past its 3 s of 180
        // frames, but only 130 since the latest one. A first count-down left running would already
        // have started play.
        w.Step(60);
        gc.PauseGame();
        gc.ResumeGame();
        gc.ResumeGame();
        // 3 s after the first resume the state must still be waiting for the latest count-down.
        w.Step(130);
        Assert.Equal(GameState.PREPARING, gc.gameState);
        int frames = w.StepUntilPlaying(gc);
        // The 130 frames already stepped are added, so the 3 s are measured from the last pair of
        // resumes.
        Assert.InRange((130 + frames) * Frame, 3f - Frame, 3f + 3 * Frame);
        Assert.Equal(GameUI.FirstCountStep + 1, overlay.countStepsShown);
        // One count-down's sounds after the last resume, not two interleaved.
        var sounds = CountSounds();
        // The log also holds the sounds of the earlier count-downs, so only its last five are
        // compared; two count-downs running together would mix their order.
        Assert.Equal(new[] { "countdown1", "countdown2", "countdown3", "countdown4", "countdown5" }, sounds.Skip(sounds.Count - 5));
        Assert.Equal("countdown5", sounds[^1]);
    }

    /// <summary>
    /// Returns the count-down sounds in the order played since the world was made, leaving out the
    /// other one-shot sounds.
    /// </summary>
    List<string> CountSounds() =>
        ((SilentAudioBackend)w.World.Audio).OneShotLog.Where(n => n.StartsWith("countdown", StringComparison.Ordinal)).ToList();

    [Fact]
    public void The_count_down_shows_3_2_1_GO_then_closes_with_its_five_sounds_half_a_second_apart()
    {
        w.AddSong("count", Alternating(4, first: 6f), length: 20f);
        var gc = w.Play("count");
        var ui = (GameUI)gc.gameUI!;
        w.StepUntil(() => ui.gStartGameCountDown!.activeSelf, 120);
        var panel = ui.gStartGameCountDown!;
        Assert.Equal(4, ui.listCountDown.Length);
        Assert.All(ui.listCountDown, go => Assert.False(go!.activeSelf));
        // The pictures, element k − 1 for step k: "GO", "1", "2", "3" from our content.
        for (int i = 0; i < 4; i++)
            Assert.Equal(Path.GetFileName(GameScene.CountDownSprites[i]), ui.listCountDown[i]!.GetComponent<Image>()!.sprite!.name);

        var shown = new List<(int Element, int Frame)>();
        int frame = 0, last = -1;
        while (panel.activeSelf)
        {
            Assert.True(++frame < 400, "the count-down closes");
            w.Step();
            // FindIndex gives −1 while no picture is active, the same as the starting value of
            // last, so the empty panel before "3" is not recorded. Afterwards an entry is added
            // only when the picture changes.
            int now = Array.FindIndex(ui.listCountDown, go => go!.activeSelf);
            if (panel.activeSelf && now != last) shown.Add((now, frame));
            last = now;
        }
        Assert.Equal(new[] { 3, 2, 1, 0 }, shown.Select(s => s.Element));
        // Each wait of the game clock ends on the first frame past it, so a step may come a frame late.
        for (int i = 0; i < shown.Count; i++) Assert.InRange(shown[i].Frame * Frame, 0.5f * (i + 1) - Frame, 0.5f * (i + 1) + (i + 2) * Frame);
        // Four pictures come at 0.5, 1, 1.5 and 2 s and the panel closes at 2.5 s, five waits in
        // all, so the upper bound allows for the late frames to add up.
        Assert.InRange(frame * Frame, 2.5f - Frame, 2.5f + 6 * Frame);
        Assert.Equal(new[] { "countdown1", "countdown2", "countdown3", "countdown4", "countdown5" }, CountSounds());
    }

    [Fact]
    public void The_tutorial_hold_keeps_its_state_through_pause_and_resume_and_only_its_own_end_plays_on()
    {
        w.AddSong("hold", Alternating(4, first: 6f), length: 20f);
        var gc = w.Play("hold");
        w.StepUntilPlaying(gc);
        w.StepUntil(() => SongTime(gc) > 0.5f, 300);
        gc.PauseTutorial();
        Assert.Equal(GameState.PAUSE_TUTORIAL, gc.gameState);
        w.Step(2);
        float held = SongTime(gc);
        float played = gc.timePlayed;
        gc.PauseGame();
        Assert.Equal(GameState.PAUSE_TUTORIAL, gc.gameState);
        gc.ResumeGame();
        Assert.Equal(GameState.PAUSE_TUTORIAL, gc.gameState);
        // 240 frames are 4 s, longer than the 3 s count-down of a normal resume, so a count-down
        // begun by ResumeGame would have ended the hold.
        w.Step(240);
        Assert.Equal(held, SongTime(gc));
        Assert.Equal(played, gc.timePlayed);

        gc.ResumeTutorial();
        // Ending the hold goes straight to playing, with no count-down between.
        Assert.Equal(GameState.PLAYING, gc.gameState);
        w.Step(3);
        Assert.True(SongTime(gc) > held);
    }

    [Fact]
    public void Leaving_the_application_pauses_and_coming_back_resumes_only_on_the_game_screen()
    {
        w.AddSong("app", Alternating(4, first: 6f), length: 20f);
        var gc = w.Play("app");
        w.StepUntilPlaying(gc);
        gc.OnApplicationPause(true);
        Assert.Equal(GameState.PAUSE, gc.gameState);
        gc.OnApplicationPause(false);
        Assert.Equal(GameState.PREPARING, gc.gameState);
        w.StepUntilPlaying(gc);

        // Away from the game screen the same call must leave the state as it is, here still
        // playing.
        GameStatic.ins!.currentScreen = ScreenKind.MAIN_MENU_SCREEN;
        gc.OnApplicationPause(true);
        Assert.Equal(GameState.PLAYING, gc.gameState);
    }

    /// <summary>An object that plays a start animation of <paramref name="seconds"/> (a 12 fps clip).</summary>
    static void StartAnimation(MapData stage, float seconds)
    {
        var go = new GameObject("Intro");
        go.transform.SetParent(stage.transform, false);
        // The object is handed over inactive, so its animation does not run before the stage's
        // start animations are set off.
        go.SetActive(false);
        var tex = Texture2D.Solid(2, 2, Color.white);
        var frame = Sprite.Create(tex, new BeatDuel.Engine.Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        // The length comes from repeating one picture: 2 s at 12 frames per second is 24 entries.
        var clip = new SpriteAnimationClip("intro", Enumerable.Repeat(frame, (int)(seconds * 12)).ToArray(), 12f, false);
        var controller = new AnimatorController("intro");
        controller.AddState("Intro", clip);
        controller.defaultState = "Intro";
        go.AddComponent<SpriteRenderer>();
        go.AddComponent<Animator>().runtimeAnimatorController = controller;
        stage.listStartAnimation.Add(go);
    }

    /// <summary>
    /// One row makes the animation last (120 frames against 0), one has audio only (45), and one
    /// has both with the audio later (60 against 90).
    /// </summary>
    [Theory]
    [InlineData(2f, 0)]
    [InlineData(0f, 45)]
    [InlineData(1f, 90)]
    public void The_song_starts_when_both_the_start_animations_and_the_audio_are_done_whichever_is_later(float animationSeconds, int audioFrame)
    {
        // The instrumental comes from a file whose read the test releases on a chosen frame.
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "MusicData", "demo_Music.mp3"));
        var read = new TaskCompletionSource<byte[]>();
        w.AddSong("gate", Alternating(4, first: 6f), length: 20f, stage: s =>
        {
            // Without a ready instrumental the music has to come through readFile, which the test
            // controls.
            s.musicInst = null;
            if (animationSeconds > 0) StartAnimation(s, animationSeconds);
        });
        // The handler is added before Play loads the scene, so the reader is replaced before the
        // music is asked for.
        w.World.Scenes.sceneLoaded += (scene, _) =>
        {
            foreach (var root in scene.GetRootGameObjects())
                if (root.GetComponentInChildren<MusicPlayer>(true) is { } p) p.readFile = (_, _) => read.Task;
        };
        var gc = w.Play("gate");
        int startFrame = -1;
        for (int f = 1; f <= 400 && startFrame < 0; f++)
        {
            // Frame 0 does not occur in the loop, so the row with audio frame 0 releases the file
            // on the first step.
            if (f == audioFrame || (audioFrame == 0 && f == 1)) read.TrySetResult(bytes);
            w.Step();
            if (gc.isStarted) startFrame = f;
        }
        int expected = (int)MathF.Max(animationSeconds * 60f, audioFrame);
        Assert.InRange(startFrame, expected - 2, expected + 3);
    }

    [Fact]
    public void Skipping_the_start_animations_starts_the_song_once()
    {
        w.AddSong("skip", Alternating(4, first: 6f), length: 20f, stage: s => StartAnimation(s, 5f));
        var gc = w.Play("skip");
        w.Step(10);
        Assert.False(gc.isStarted);
        gc.SkipAnimation();
        Assert.True(gc.isAnimationDone);
        // The second skip must do nothing: one reset line in the log and a single count-down of
        // normal length show that the song started once.
        gc.SkipAnimation();
        int frames = w.StepUntilPlaying(gc);
        Assert.InRange(frames * Frame, MathF.Abs(3f - gc.timeMoving) - Frame, MathF.Abs(3f - gc.timeMoving) + 3 * Frame);
        Assert.Equal(1, ControllerWorld.Lines("Reset music controller"));
    }
}
