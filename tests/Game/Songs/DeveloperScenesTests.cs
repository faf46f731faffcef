/*
 * Loads the two developer scenes in a test world, steps it until their work shows, and reads the
 * results from the DataCheckReport component, the log or the text on screen. The data check tests
 * go through OpenChecks, which clears the log, opens the scene and returns the finished report.
 * The test map tests set GameController.developerMode and TestMapScene.stageChoice before loading,
 * because the scene acts on both.
 */
using BeatDuel.Engine;
using BeatDuel.Game.Dev;
using BeatDuel.Game.Gameplay;
using BeatDuel.Tests.Game.Gameplay;
using BeatDuel.Game.Songs;
using Xunit;

namespace BeatDuel.Tests.Game.Songs;

/// <summary>The developer scenes: "DataCheck" runs the data checks over our songs and stages, "TestMap" plays a stage in developer runs.</summary>
public sealed class DeveloperScenesTests : IDisposable
{
    readonly ControllerWorld w = new();

    public void Dispose() => w.Dispose();

    DataCheckReport OpenChecks()
    {
        Debug.ClearHistory();
        w.World.Scenes.LoadScene(DataCheckScene.Name);
        // The checks must be finished after two steps; if they need longer, the done assertion
        // fails before a half-filled report is read.
        w.T.Step(2);
        var report = EngineObject.FindObjectsOfType<DataCheckReport>().Single();
        Assert.True(report.done);
        return report;
    }

    [Fact]
    public void The_checks_find_nothing_wrong_with_our_songs_and_stages_though_our_stages_carry_no_clips()
    {
        var report = OpenChecks();
        var errors = report.lines.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        // Passing the joined messages makes a failure name the offending songs, which a bare count
        // would not.
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        Assert.Equal(0, report.problems);
        var text = report.reportText!.text;
        Assert.Contains("TestAllMusicFileInMapData", text);
        Assert.Contains("Hoan thanh unit test songData", text);
        // The expected number is counted from the catalogue itself, so adding a song to the build
        // does not break this line.
        Assert.Contains("Stages that play their songs' files: " + LevelController.ins!.songData!.listSong.Count(s => s.isIncludeInBuild), text);
        Assert.EndsWith("No problems found.", text);
    }

    [Fact]
    public void Each_problem_of_a_song_or_stage_is_one_line_of_the_report()
    {
        // A stage with its own clip named after it, one whose clip is named after another, one without a
        // clip whose song has no files, and a song without its stage.
        w.AddSong("nightpark", "{}");
        w.AddSong("wrongclip", "{}", stage: m => m.musicInst = new AudioClip("Music_other", 20f, 22050, 1, null));
        w.AddSong("nofiles", "{}", stage: m => m.musicInst = null);
        // Added straight to the catalogue instead of through AddSong, so it has neither map nor
        // level and accounts for two of the four problems.
        w.Level().songData!.listSong.Add(new Song { id = "lost", fileId = "lost", hasVocal = false });
        var report = OpenChecks();
        var errors = report.lines.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        // Both sides are sorted, so the order in which the checks report does not matter.
        Assert.Equal(new[]
        {
            "Thieu map trong build lost",
            "Thieu level trong build lost",
            "Stage nofiles plays its song's files, and nofiles.mp3 is missing",
            "File nhac inst gan vao map bi sai ten wrongclip",
        }.OrderBy(s => s), errors.OrderBy(s => s));
        Assert.Equal(4, report.problems);
        Assert.EndsWith("4 problems found.", report.reportText!.text);
    }

    [Fact]
    public void The_test_map_scene_plays_its_stage_in_a_developer_run_and_every_later_song_on_it()
    {
        GameController.developerMode = true;
        TestMapScene.stageChoice = () => "city-lights";
        Debug.ClearHistory();
        w.World.Scenes.LoadScene(TestMapScene.Name);
        w.T.StepUntil(() => GameController.THIS?.mapData != null, 600);
        Assert.Equal(GameScene.Name, w.World.Scenes.ActiveScene.name);
        Assert.Equal("city-lights", LevelController.ins!.GetCurrentSong()!.id);
        Assert.True(Debug.HistoryContains("Test map: song city-lights plays on stage city-lights", LogLevel.Info));

        // Another song of the run plays on the test stage too.
        GameController.THIS = null;
        LevelController.ins.StartGame(GameMode.FreePlay, "morning-beat", false);
        w.World.Scenes.LoadScene(GameScene.Name);
        // THIS was cleared above, so this wait cannot end on the mapData of the first run's
        // controller.
        w.T.StepUntil(() => GameController.THIS?.mapData != null, 600);
        Assert.True(Debug.HistoryContains("Test map: song morning-beat plays on stage city-lights", LogLevel.Info));
    }

    [Theory]
    [InlineData(false, "city-lights", "TestMap plays a stage only in developer runs (BEATDUEL_DEV=1).")]
    [InlineData(true, "no-such-song", "Playing tutorial on stage tutorial...")]
    public void Outside_developer_runs_the_test_map_scene_only_says_so_and_an_unknown_stage_falls_back(bool developer, string choice, string line)
    {
        GameController.developerMode = developer;
        TestMapScene.stageChoice = () => choice;
        w.World.Scenes.LoadScene(TestMapScene.Name);
        w.T.Step(1);
        // Finds the first root object with a child named Line and reads the message shown there.
        Assert.Equal(line, w.World.Scenes.ActiveScene.GetRootGameObjects().Select(g => g.transform.Find("Line")).First(t => t != null)!.GetComponent<Text>()!.text);
        w.T.Step(5);
        // A refused run must still be in this scene after more steps; the developer row goes on to
        // play the fallback stage, so its scene is not checked.
        if (!developer) Assert.Equal(TestMapScene.Name, w.World.Scenes.ActiveScene.name);
    }
}
