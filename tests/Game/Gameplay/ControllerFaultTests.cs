/*
 * Runs songs with something wrong in them through a whole ControllerWorld and checks what the
 * player, the log and the process exit code report. AddBroken registers a song with one defect,
 * and the other tests build their own with AddSong. A song is then started either with w.Play, or
 * as from the command line: set LaunchArgs, call SongRunner.Apply, load the first scene and step
 * until the run asks to quit. Songs and preferences have to be in place before the start, since
 * the start reads them.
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

/// <summary>Songs that cannot be played as they are: broken charts and audio, odd tempos, unsafe ids, odd health.</summary>
public class ControllerFaultTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no world is shared between
    /// cases.
    /// </summary>
    readonly ControllerWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Each name must match a case in AddBroken. A name without one passes through the switch and
    /// registers the sound default song, and the theory then fails because that song plays.
    /// </summary>
    public static IEnumerable<object[]> Broken() => new[]
    {
        new object[] { "empty-track" },
        new object[] { "no-audio" },
        new object[] { "bad-json" },
        new object[] { "no-notes" },
        new object[] { "notes-after-end" },
        new object[] { "opponent-only" },
    };

    void AddBroken(string kind)
    {
        // The starting point is a sound song: four alternating notes and 10 s of audio. Each case
        // spoils just one of chart, stage or length, so a failure points to one cause.
        string chart = Alternating(4);
        Action<MapData>? stage = null;
        float length = 10f;
        switch (kind)
        {
            case "empty-track": length = 0f; break;
            case "no-audio": stage = s => s.musicInst = null; break;
            case "bad-json": chart = "{\"bpm\": 120, \"track_1\": [ {"; break;
            // Unlike bad-json this is well-formed JSON, so it has to be turned down for its
            // content and not by the parser.
            case "no-notes": chart = "{\"bpm\": 120, \"num_note\": 0, \"track_1\": []}"; break;
            // Every note after the audio has ended: nothing could ever be judged.
            case "notes-after-end": chart = Alternating(4, first: 10f); break;
            // Notes at 1, 2, 3 and 4 s all lie inside the audio, but the false flag gives them to
            // the opponent, so the player would have nothing to do.
            case "opponent-only": chart = Of(120, Enumerable.Range(0, 4).Select(i => new Note(1f + i, i, false))); break;
        }
        w.AddSong(kind, chart, length, stage);
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_song_that_cannot_be_played_tells_the_player_and_goes_back_without_a_result(string kind)
    {
        AddBroken(kind);
        var gc = w.Play(kind);
        // The way back to the start scene takes some frames, so the test waits for the scene
        // itself. The limit of 1200 only stops a hang.
        w.StepUntil(() => w.ActiveScene == ControllerWorld.StartSceneName, 1200);
        Assert.Equal(GameController.LoadFailToast, GameToast.lastMessage);
        Assert.Equal(0, ControllerWorld.Lines("result: "));
        Assert.False(gc.isStarted);
        // The defect has to be handled as an expected case: no log entry may report a failure by
        // the name of a System exception.
        Assert.DoesNotContain(Debug.History, e => e.Message.Contains(" failed: System.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_command_line_song_that_cannot_be_played_ends_the_run_with_code_1()
    {
        AddBroken("bad-json");
        w.Level();
        LaunchArgs.Song = "bad-json";
        // Apply reads LaunchArgs and looks the song up in the list, so the song, the level and the
        // argument all come first. It also sets FirstScene, which the next line loads.
        SongRunner.Apply();
        w.World.Scenes.LoadScene(GameBootstrap.FirstScene);
        w.StepUntil(() => w.World.QuitRequested, 30);
        Assert.Equal(1, w.World.ExitCode);
    }

    [Theory]
    [InlineData("notes-after-end")]
    [InlineData("opponent-only")]
    public void A_command_line_song_without_a_player_note_inside_its_audio_ends_the_run_with_code_1(string kind)
    {
        AddBroken(kind);
        w.Level();
        LaunchArgs.Song = kind;
        SongRunner.Apply();
        w.World.Scenes.LoadScene(GameBootstrap.FirstScene);
        w.StepUntil(() => w.World.QuitRequested, 60);
        Assert.Equal(1, w.World.ExitCode);
        Assert.Equal(GameController.LoadFailToast, GameToast.lastMessage);
        // Both kinds end in this one message. In notes-after-end the notes begin at 10 s, exactly
        // where the audio ends, and that already counts as outside.
        Assert.Equal(1, ControllerWorld.Lines("Chart " + kind + " has no player note inside the song's audio; it cannot be played", LogLevel.Error));
        Assert.Equal(0, ControllerWorld.Lines("result: "));
    }

    [Fact]
    public void Notes_that_start_after_the_audio_ends_are_dropped_with_one_line_and_the_rest_plays()
    {
        // With 10 s of audio the groups at 2 and 3 stay and those at 11 and 12 go. The warning
        // comes once for the song, not once per group.
        w.AddSong("long-chart", Of(120, new[] { new Note(2f, 0, true), new Note(3f, 1, false), new Note(11f, 2, true), new Note(12f, 3, false) }), length: 10f);
        var gc = w.Play("long-chart");
        w.StepUntilPlaying(gc);
        var chart = gc.musicController!.levelData!;
        Assert.Equal(1, ControllerWorld.Lines("Chart long-chart: 2 note groups start after the end of the song's audio (10 s); dropped", LogLevel.Warning));
        // Dropping groups must also correct the chart's own totals; otherwise they would still
        // count notes that can never be played.
        Assert.Equal((2, 2), (chart.groupCount, chart.numNote));
        Assert.All(chart.segments.SelectMany(s => s.notes).SelectMany(r => r), g => Assert.True(g.startTime < 10f));
    }

    [Fact]
    public void A_song_that_ends_with_no_note_judged_is_never_a_win()
    {
        // The player's note is inside the audio, but the chart spawns one group only: the opponent's.
        w.AddSong("too-late", Of(120, new[] { new Note(1f, 0, false), new Note(3f, 1, true) }, numNote: 1), length: 5f);
        w.Level();
        LaunchArgs.Song = "too-late";
        // Autoplay would hit any player note that spawned, so a JudgedCount of 0 shows that none
        // did. Such a run must end with code 1 and an error instead of a result.
        LaunchArgs.Autoplay = true;
        SongRunner.Apply();
        w.World.Scenes.LoadScene(GameBootstrap.FirstScene);
        w.StepUntil(() => w.World.QuitRequested, 1200);
        Assert.Equal(1, w.World.ExitCode);
        Assert.Equal(0, GameController.THIS!.playScore.JudgedCount);
        Assert.Equal(0, ControllerWorld.Lines("result: "));
        Assert.False(GameController.THIS.isResultShown);
        Assert.Equal(1, ControllerWorld.Lines("the song ended with no note judged", LogLevel.Error));
    }

    [Fact]
    public void A_chart_without_a_tempo_uses_a_fallback_tempo_with_one_line_and_plays()
    {
        w.AddSong("no-bpm", Alternating(4, first: 6f, bpm: 0), length: 20f);
        var gc = w.Play("no-bpm");
        Assert.Equal(MusicController.FallbackBpm, gc.musicController!.bpm);
        Assert.Equal(1, ControllerWorld.Lines("has bpm 0; using 120", LogLevel.Warning));
        // Four beats at the fallback tempo: 4 * 60 / 120 = 2 s. It shows that values derived from
        // the tempo use the fallback too, not the chart's 0.
        Assert.Equal(2f, gc.timeChangeFocus, 4);
        int beats = 0;
        // The handler is added before play begins so that no beat is lost. A beat lasts 0.5 s at
        // 120 bpm, and asking for just two leaves room for where the first one falls.
        gc.musicController.onBPMTick += _ => beats++;
        w.StepUntilPlaying(gc);
        w.Step(120);
        Assert.True(beats >= 2);
    }

    [Fact]
    public void A_health_boost_below_one_still_gives_a_bar_that_survives_a_miss()
    {
        // A rate of 0.5 shrinks the bar instead of raising it. The bar must still hold at least 1,
        // start half full and outlast one miss.
        StaticGameConfig.boostHealthRate = 0.5f;
        w.AddSong("weak", Alternating(4, first: 6f), length: 20f);
        w.Level().isBoostHealth = true;
        var gc = w.Play("weak");
        var bar = gc.healthBar!;
        Assert.True(bar.maxHealth >= 1);
        Assert.Equal(bar.maxHealth / 2, bar.health);
        w.StepUntilPlaying(gc);
        gc.MissNote(1);
        Assert.Equal(GameState.PLAYING, gc.gameState);
    }

    /// <summary>
    /// Either the id or the song name may mark the tutorial. The third case shows that the
    /// comparison respects case: "Tutorial" with a capital does not count.
    /// </summary>
    [Theory]
    [InlineData("tutorial", "Lesson", true)]
    [InlineData("first-steps", "tutorial", true)]
    [InlineData("morning-beat", "Tutorial", false)]
    public void One_rule_tells_the_tutorial_song(string id, string name, bool isTutorial) =>
        Assert.Equal(isTutorial, GameController.IsTutorial(new Song { id = id, songName = name }));

    [Fact]
    public void A_command_line_song_that_is_lost_prints_its_result_and_ends_the_run_with_code_1()
    {
        // Nobody plays: the misses empty the bar long before the end.
        w.AddSong("lost", Of(120, Enumerable.Range(0, 40).Select(i => new Note(1f + 0.25f * i, i % 4, true))), length: 20f);
        w.Level();
        LaunchArgs.Song = "lost";
        SongRunner.Apply();
        w.World.Scenes.LoadScene(GameBootstrap.FirstScene);
        w.StepUntil(() => w.World.QuitRequested, 900);
        Assert.Equal(1, w.World.ExitCode);
        Assert.Equal(GameState.GAME_OVER, GameController.THIS!.gameState);
        // A lost song was really played, so unlike a song that fails to load it prints a result
        // line, and exit code 1 comes on top of that.
        Assert.Equal(1, ControllerWorld.Lines("result: song=lost difficulty=normal score=0 accuracy=0.00 perfect=0"));
        Assert.Equal(1, ControllerWorld.Lines("The song was lost"));
    }

    [Fact]
    public void The_tutorial_song_is_never_lost()
    {
        // The id is "lesson", so the song counts as the tutorial by its name alone. PreGameOver
        // must then leave the state at PLAYING.
        w.AddSong("lesson", Alternating(4, first: 6f), length: 20f, songName: "tutorial");
        var gc = w.Play("lesson");
        w.StepUntilPlaying(gc);
        gc.PreGameOver();
        Assert.Equal(GameState.PLAYING, gc.gameState);
    }

    [Fact]
    public void An_unsafe_song_id_is_refused_before_any_path_is_built()
    {
        w.AddSong("../up", Alternating(4), length: 10f);
        var gc = w.Play("../up");
        w.StepUntil(() => w.ActiveScene == ControllerWorld.StartSceneName, 30);
        Assert.Equal(GameController.LoadFailToast, GameToast.lastMessage);
        // No refusal from the resource layer and no file load may be logged: the id has to be
        // turned down earlier, before it becomes part of a path.
        Assert.Equal(0, ControllerWorld.Lines("Resources: refused path"));
        Assert.Equal(0, ControllerWorld.Lines("Load file name"));
    }

    /// <summary>
    /// Two ways for a choice to fail: an id that is refused outright, and a harmless one with no
    /// character behind it. Each has its own log text, and both must end with the stage's own
    /// player.
    /// </summary>
    [Theory]
    [InlineData("../../secrets", "Refused id for InUseCharacter")]
    [InlineData("nobody", "Character selection khong ton tai trong Resources/chars")]
    public void A_chosen_player_that_is_unsafe_or_missing_leaves_the_stage_s_own_player(string choice, string logged)
    {
        PlayerPrefs.SetString(GameController.PlayerChoiceKey, choice);
        w.AddSong("choice", Alternating(4, first: 6f), length: 20f, stage: s =>
        {
            var go = new GameObject("StageHero");
            go.transform.SetParent(s.transform, false);
            s.myPlayer = go.AddComponent<Character>();
        });
        var gc = w.Play("choice");
        w.Step(3);
        Assert.Equal("StageHero", gc.mapData!.myPlayer!.name);
        // The stage's player must also still be switched on, not merely referenced; a swap given
        // up halfway could leave it hidden.
        Assert.True(gc.mapData.myPlayer.gameObject.activeSelf);
        Assert.True(ControllerWorld.Lines(logged) >= 1);
        Assert.Equal(0, ControllerWorld.Lines("Resources: refused path"));
    }

    [Fact]
    public void A_chosen_opponent_takes_the_stage_opponent_s_place_for_one_play()
    {
        PlayerPrefs.SetString(GameController.OpponentChoiceKey, "rival");
        w.AddSong("versus", Alternating(4, first: 6f), length: 20f, stage: s =>
        {
            var go = new GameObject("StageRival");
            go.transform.SetParent(s.transform, false);
            // The stage opponent gets a position and a renderer of its own, so there is a complete
            // character to be replaced.
            go.transform.localPosition = new Vector3(-3f, -2f, 0f);
            go.AddComponent<SpriteRenderer>();
            s.opPlayer = go.AddComponent<Character>();
        });
        var gc = w.Play("versus");
        w.Step(3);
        var op = gc.mapData!.opPlayer!;
        Assert.NotEqual("StageRival", op.name);
        // The newcomer must hang under the stage like the one it replaces, so that it moves with
        // the stage.
        Assert.Same(gc.mapData.transform, op.transform.parent);
        // The choice is used up by this play, so the next song gets its stage's own opponent
        // again.
        Assert.False(PlayerPrefs.HasKey(GameController.OpponentChoiceKey));
        Assert.Null(GameObject.Find("StageRival"));
    }
}
