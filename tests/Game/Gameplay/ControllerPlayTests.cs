/*
 * Plays whole songs frame by frame in a ControllerWorld and checks what can be seen or heard in
 * them: when boxes reach the hit line, the beat, the camera focus and the printed result. A test
 * usually adds a song, starts it with w.Play, steps until play has begun and then samples the
 * GameController between frames. The command-line tests go through LaunchArgs and SongRunner.Apply
 * instead and read the exit code. LiveBoxes, Singers and InvocationCount supply the boxes, stage
 * characters and subscription counts the tests look at.
 */
using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game;
using Xunit;
using static BeatDuel.Tests.Game.Gameplay.Charts;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>A song in play: notes on time, the beat, the camera, the window, and the command-line run.</summary>
public class ControllerPlayTests : IDisposable
{
    /// <summary>
    /// Positions are seen only once per step, so a moment in the song can be pinned down no closer
    /// than one frame. That makes this the tolerance of the timing tests.
    /// </summary>
    const float Frame = ControllerWorld.Dt;
    readonly ControllerWorld w = new();

    public void Dispose() => w.Dispose();

    static float SongTime(GameController gc) => gc.musicController!.GetCurrentTimePlay();

    /// <summary>
    /// Gathers the short, long and special pools, and skips entries that are destroyed, switched
    /// off or no box. It reads the pools lazily, so do not step the world inside a loop over it:
    /// the pools would change during the walk.
    /// </summary>
    static IEnumerable<BoxBase> LiveBoxes(GameController gc)
    {
        foreach (var pool in new[] { gc.boxSquarePool, gc.boxSquareLongPool }.Concat(gc.specialBoxPoolHash.Values))
            foreach (var go in pool.usedObjects)
                if (go != null && go.activeInHierarchy && go.GetComponent<BoxBase>() is { } b) yield return b;
    }

    /// <summary>
    /// The last case changes only the speed of the boxes. The arrival time must stay the same, so a
    /// slower box has to set out earlier.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(120, 1f)]
    [InlineData(0, 0.6f)]
    public void A_box_reaches_the_hit_line_at_its_start_time_plus_the_delays(int noteDelayMs, float speedMultiple)
    {
        PlayerPrefs.SetFloat("timeNoteDelay", noteDelayMs);
        // One note inside the silent lead-in (0.5 s) and two in steady play.
        var starts = new[] { 0.5f, 2f, 3.6f };
        w.AddSong("timing", Of(120, starts.Select((s, i) => new Note(s, i, i != 1))), length: 8f, speedMultiple: speedMultiple);
        var gc = w.Play("timing");
        w.StepUntilPlaying(gc);
        var reached = new Dictionary<int, float>();
        w.StepUntil(() =>
        {
            float line = gc.tTapArea!.position.Y;
            // Only the first frame at or below the line is kept for each box; later frames would
            // push the recorded time back.
            foreach (var b in LiveBoxes(gc))
                if (!reached.ContainsKey(b.boxID) && b.transform.position.Y <= line) reached[b.boxID] = SongTime(gc);
            return reached.Count == starts.Length;
        }, 900);
        // Without a note delay this is 0.225 s, so the note at 2 arrives at 2.225. With 120 ms it
        // is 0.345 s, and the same note arrives at 2.345.
        float delay = 0.05f + 0.175f + noteDelayMs / 1000f;
        // Box ids count from 1 in chart order, hence i + 1 for the start time at i.
        for (int i = 0; i < starts.Length; i++)
            Assert.InRange(reached[i + 1], starts[i] + delay - Frame, starts[i] + delay + Frame);
    }

    [Fact]
    public void Rows_are_spawned_a_travel_time_ahead_one_per_frame()
    {
        w.AddSong("ahead", Rows(120, new[]
        {
            new[] { new Note(3f, 0, true), new Note(3f, 3, true) },
            new[] { new Note(3f, 1, false) },
            new[] { new Note(3f, 2, false) },
        }), length: 8f);
        var gc = w.Play("ahead");
        w.StepUntilPlaying(gc);
        w.StepUntil(() => gc.spawnedBoxCount > 0, 600);
        // The first row must appear in the very frame in which song time plus travel time passes
        // 3. The extra hundredth of a frame absorbs float rounding.
        Assert.InRange(SongTime(gc) + gc.timeMoving, 3f, 3f + Frame * 1.01f);
        // The first row holds two boxes and the others one each. All three are due at once, yet
        // they leave one row per frame, so the count goes 2, 3, 4.
        Assert.Equal(2, gc.spawnedBoxCount);
        w.Step();
        Assert.Equal(3, gc.spawnedBoxCount);
        w.Step();
        Assert.Equal(4, gc.spawnedBoxCount);
    }

    [Fact]
    public void The_stage_singers_idle_on_the_beat_and_the_camera_turns_between_them()
    {
        w.AddSong("beat", Alternating(4, first: 6f), length: 20f, stage: s => Singers(s));
        var gc = w.Play("beat");
        w.StepUntilPlaying(gc);
        var md = gc.mapData!;
        // One beat handler for each of the three singers. The stage object itself is reached
        // through listTick instead.
        Assert.Equal(3, InvocationCount(gc.musicController!));
        Assert.Contains(md.gameObject, gc.musicController!.listTick);
        // 4 beats at 120 bpm.
        Assert.Equal(2f, gc.timeChangeFocus, 4);
        w.StepUntil(() => gc.focusCharacter != null, 200);
        var first = gc.focusCharacter;
        // The focus must move on from the first singer, and the null check after it makes sure it
        // went to another one and was not just dropped.
        w.StepUntil(() => gc.focusCharacter != first, 200);
        Assert.NotNull(gc.focusCharacter);
    }

    /// <summary>
    /// With sidekickIsOpponent both fields refer to the same Character, which is the case where a
    /// careless subscription would be made twice.
    /// </summary>
    static void Singers(MapData s, bool sidekickIsOpponent = false)
    {
        s.myPlayer = Singer(s, "Hero", new Vector3(3f, -2f, 0));
        s.opPlayer = Singer(s, "Rival", new Vector3(-3f, -2f, 0));
        s.sidekickPlayer = sidekickIsOpponent ? s.opPlayer : Singer(s, "Side", new Vector3(0f, -1f, 0));
    }

    /// <summary>
    /// The sprite gives the singer a width, without which its left and right edges would mean
    /// nothing to the focus test. The pivot (0.5, 0) puts the position at the middle of the lower
    /// edge.
    /// </summary>
    static Character Singer(MapData s, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.SetParent(s.transform, false);
        go.transform.localPosition = at;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Sprite.Create(Texture2D.Solid(100, 200, Color.white), new BeatDuel.Engine.Rect(0, 0, 100, 200), new Vector2(0.5f, 0f));
        return go.AddComponent<Character>();
    }

    /// <summary>
    /// An event can only be subscribed to from outside its class, so its private field of the same
    /// name is read by reflection. Renaming onBPMTick makes GetField return null and this method
    /// throw. An event without subscribers holds null and counts as 0.
    /// </summary>
    static int InvocationCount(MusicController mc)
    {
        var field = typeof(MusicController).GetField("onBPMTick", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        return (field!.GetValue(mc) as Delegate)?.GetInvocationList().Length ?? 0;
    }

    [Fact]
    public void Beat_subscriptions_are_undone_exactly_and_a_sidekick_who_is_the_opponent_is_not_subscribed_twice()
    {
        w.AddSong("ticks", Alternating(4, first: 6f), length: 20f, stage: s => Singers(s, sidekickIsOpponent: true));
        var gc = w.Play("ticks");
        w.Step(3);
        var mc = gc.musicController!;
        Assert.Equal(2, InvocationCount(mc));
        int listed = mc.listTick.Count;
        gc.RemoveTick(gc.mapData!);
        Assert.Equal(0, InvocationCount(mc));
        // Removing the stage takes out the stage object itself, which is the 1, and each entry of
        // its own list. With 10 listed and 2 in the stage's list, 7 would remain. AddTick must
        // restore exactly the old numbers.
        Assert.Equal(listed - 1 - gc.mapData!.listTick.Count, mc.listTick.Count);
        gc.AddTick(gc.mapData!);
        Assert.Equal(2, InvocationCount(mc));
        Assert.Equal(listed, mc.listTick.Count);
    }

    [Fact]
    public void A_focus_brings_the_singer_s_inner_edge_to_the_middle_and_a_lock_brings_the_stage_back()
    {
        w.AddSong("focus", Alternating(4, first: 6f), length: 20f, stage: s => Singers(s));
        var gc = w.Play("focus");
        w.Step(3);
        var bg = gc.background!.transform;
        var op = gc.mapData!.opPlayer!;
        gc.FocusCharacter(op);
        // Forty frames let the move finish, so the final position is checked and not a point on
        // the way.
        w.Step(40);
        // The opponent stands left of the player: its right edge comes to x 0.
        Assert.Equal(0f, op.GetRightPosition().X, 3);
        // The focus shifts the background sideways only; its height must stay at 0.
        Assert.Equal(0f, bg.position.Y, 4);
        gc.LockFocusCharacter();
        w.Step(40);
        Assert.Equal(0f, bg.position.X, 4);
        Assert.Null(gc.focusCharacter);
    }

    [Fact]
    public void A_stage_without_singers_plays_to_its_end()
    {
        // Test mode makes the song play itself, which is what allows full accuracy here. The stage
        // has no singers, and the run must log no error because of that.
        StaticGameConfig.isTestMode = true;
        w.AddSong("empty-stage", Alternating(6), length: 6f);
        var gc = w.Play("empty-stage");
        Assert.Null(gc.mapData!.myPlayer);
        w.StepUntil(() => gc.isResultShown, 900);
        Assert.Equal(1, ControllerWorld.Lines("accuracy=100.00"));
        Assert.DoesNotContain(Debug.History, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_resized_window_gets_a_new_camera_size_and_the_notes_stay_on_time()
    {
        w.AddSong("resize", Of(120, new[] { new Note(3f, 1, true) }), length: 8f);
        var gc = w.Play("resize");
        w.StepUntilPlaying(gc);
        w.Step(35);
        var cam = gc.mainCamera!;
        // The size is 3.2 divided by width over height, so half the visible width stays 3.2 in any
        // window. It is 5.333 at a ratio of 0.6 and 5.689 at 720 by 1280.
        Assert.Equal(3.2f / 0.6f, cam.orthographicSize, 4);
        float line = gc.tTapArea!.position.Y;
        w.World.ScreenWidth = 720;
        w.World.ScreenHeight = 1280;
        w.Step();
        Assert.Equal(3.2f / (720f / 1280f), cam.orthographicSize, 4);
        // The hit line must not move with the window, since the boxes are timed to reach it where
        // it stands.
        Assert.Equal(line, gc.tTapArea.position.Y);
        float reachedAt = -1f;
        w.StepUntil(() =>
        {
            foreach (var b in LiveBoxes(gc))
                if (b.transform.position.Y <= line) { reachedAt = SongTime(gc); return true; }
            return false;
        }, 600);
        // The note starts at 3 and the fixed delays add 0.05 + 0.175, the same sum as in the
        // timing test without a note delay.
        Assert.InRange(reachedAt, 3.225f - Frame, 3.225f + Frame);
    }

    [Fact]
    public void Developer_keys_work_only_with_the_developer_flag()
    {
        w.AddSong("keys", Alternating(4, first: 6f), length: 20f);
        var gc = w.Play("keys");
        w.StepUntilPlaying(gc);
        w.World.Input.SetKey(KeyCode.E, true);
        w.Step();
        // The key is let go for a frame so that the second press below counts as a new one. Only
        // the flag then differs between the two presses.
        w.World.Input.SetKey(KeyCode.E, false);
        w.Step();
        Assert.Equal(GameState.PLAYING, gc.gameState);

        GameController.developerMode = true;
        w.World.Input.SetKey(KeyCode.E, true);
        w.Step();
        Assert.Equal(GameState.PRE_GAME_OVER, gc.gameState);
    }

    [Fact]
    public void A_command_line_song_opens_the_game_and_ends_the_run_with_code_0()
    {
        // Switched off first, so that finding it on after Apply proves that Autoplay turned it on.
        StaticGameConfig.isTestMode = false;
        w.AddSong("cli", Alternating(4), length: 5f);
        w.Level();
        LaunchArgs.Song = "cli";
        LaunchArgs.Difficulty = "hard";
        LaunchArgs.Autoplay = true;
        SongRunner.Apply();
        // Apply points FirstScene at the game and keeps the former first scene in StartScene.
        Assert.Equal(GameScene.Name, GameBootstrap.FirstScene);
        Assert.Equal(ControllerWorld.StartSceneName, SongRunner.StartScene);
        Assert.True(StaticGameConfig.isTestMode);
        Assert.Equal(Difficulty.hard, w.Lc!.gameDifficultMode);
        Assert.Equal("cli", w.Lc.GetCurrentSong()!.id);

        w.World.Scenes.LoadScene(GameBootstrap.FirstScene);
        w.StepUntil(() => w.World.QuitRequested, 900);
        Assert.Equal(0, w.World.ExitCode);
        Assert.Equal(1, ControllerWorld.Lines("result: song=cli difficulty=hard "));
        Assert.Equal(1, ControllerWorld.Lines("accuracy=100.00"));
    }

    [Fact]
    public void A_remote_default_difficulty_that_arrives_mid_song_leaves_the_play_at_the_difficulty_it_started_with()
    {
        StaticGameConfig.isTestMode = true;
        // The default is set before the level exists, so play starts on hard without anyone having
        // chosen it. Only such an unchosen difficulty may be replaced by the remote value, here
        // "0", which is easy.
        StaticGameConfig.defaultDifficulty = (int)Difficulty.hard;
        RemoteConfigService.Use(new RemoteConfigService(new Dictionary<string, string> { ["DGDMODE"] = "0" }, 330));
        var rc = RemoteConfig.EnsureExists();
        var song = w.AddSong("fixed", Alternating(8, first: 1f), length: 6f);
        song.speedMultipleHard = 1.25f;
        var lc = w.Level();
        Assert.Equal(Difficulty.hard, lc.gameDifficultMode);
        Assert.False(lc.isDifficultyChosen);
        Assert.True(lc.StartGame(GameMode.FreePlay, "fixed", false));
        // Cleared so that the wait below can end only on the controller made by this scene.
        GameController.THIS = null;
        w.World.Scenes.LoadScene(GameScene.Name);
        w.StepUntil(() => GameController.THIS != null, 5);
        var gc = GameController.THIS!;
        w.StepUntilPlaying(gc);
        float speed = gc.boxSpeed;
        // With the hard multiple of 1.25 the box speed comes to 10. The value is kept and compared
        // again at the end of the song.
        Assert.Equal(10f, speed, 3);

        w.StepUntil(() => rc.isRemoteLoaded, 600);
        Assert.Equal(GameState.PLAYING, gc.gameState);
        // If the fourth and last player note were judged before the remote value arrived, the
        // score could no longer show which difficulty was used after the change.
        Assert.True(gc.perfectCount < 4, "the remote load should land before the last player note");
        // The play state takes the new default (nobody chose one) ...
        Assert.Equal(Difficulty.easy, lc.gameDifficultMode);
        w.StepUntil(() => Debug.History.Any(e => e.Message.StartsWith("result: ", StringComparison.Ordinal)), 900);

        // ... but the song keeps its speed, scores hard notes and reports hard.
        Assert.Equal(speed, gc.boxSpeed);
        Assert.Equal(Difficulty.hard, gc.playDifficulty);
        // The four notes bring 6 + 7 + 8 + 9 = 30 by the rule below, so the score by itself tells
        // that hard rules held to the end.
        var line = Assert.Single(Debug.History, e => e.Message.StartsWith("result: song=fixed", StringComparison.Ordinal)).Message;
        // Four perfect short notes on hard: (streak + 2) + 2 + 1 each, streaks 1 to 4.
        Assert.StartsWith("result: song=fixed difficulty=hard score=30 accuracy=100.00 perfect=4 ", line);
    }

    [Fact]
    public void The_start_scene_of_an_earlier_run_in_the_same_process_does_not_carry_over()
    {
        // The inner world plays the earlier run: with no song given, Apply simply remembers "Demo"
        // as the start scene.
        using (new TestWorld())
        {
            GameBootstrap.FirstScene = "Demo";
            SongRunner.Apply();
            Assert.Equal("Demo", SongRunner.StartScene);
        }
        // The inner world had taken over as the current one, so the outer world has to be made
        // current again before it is stepped.
        w.World.MakeCurrent();
        w.Step();
        Assert.Equal(ControllerWorld.StartSceneName, GameBootstrap.FirstScene);
        Assert.Equal(ControllerWorld.StartSceneName, SongRunner.StartScene);
    }

    [Fact]
    public void A_command_line_song_that_is_not_in_the_list_ends_the_run_with_code_1()
    {
        w.Level();
        LaunchArgs.Song = "no-such-song";
        // The unknown song is noticed inside Apply itself: the quit is requested before any scene
        // is loaded, and FirstScene stays as it was.
        SongRunner.Apply();
        Assert.True(w.World.QuitRequested);
        Assert.Equal(1, w.World.ExitCode);
        Assert.Equal(ControllerWorld.StartSceneName, GameBootstrap.FirstScene);
    }

    [Theory]
    [InlineData(Difficulty.easy)]
    [InlineData(Difficulty.normal)]
    [InlineData(Difficulty.hard)]
    public void A_built_in_song_plays_itself_to_the_end_perfectly(Difficulty difficulty)
    {
        StaticGameConfig.isTestMode = true;
        var lc = LevelController.EnsureExists();
        // Set before StartGame, so that the song is started with the difficulty under test.
        lc.gameDifficultMode = difficulty;
        Assert.True(lc.StartGame(GameMode.FreePlay, "morning-beat", false));
        // The track is read at once (see ControllerWorld); the song and its result take under 5,000 frames.
        w.World.Scenes.LoadScene(GameScene.Name);
        // The pattern is false both while no controller exists and while its result is not shown,
        // so the loop covers loading too. If 5000 frames run out, no result line has been printed
        // and Assert.Single fails.
        for (int frame = 0; GameController.THIS is not { isResultShown: true } && frame < 5000; frame++) w.Step();
        var line = Assert.Single(Debug.History, e => e.Message.StartsWith("result: song=morning-beat", StringComparison.Ordinal)).Message;
        Assert.Contains(" difficulty=" + difficulty + " ", line);
        Assert.Contains(" accuracy=100.00 ", line);
        // Accuracy is printed with two decimals only, so the zero counts make sure that not one
        // note was judged less than perfect.
        Assert.EndsWith(" good=0 cool=0 bad=0 miss=0", line);
    }
}
