/*
 * Runs the two developer checks, for stages and for songs, inside a test world and compares the
 * lines they log with exact expected text. A check is a component that does its work when it
 * starts, so a test adds it to a new object, gives it its data, clears the log history and then
 * steps the world. Lines() turns the history into "level message" strings, and whole arrays are
 * compared, so a missing, extra or reordered line fails the test. The naming rule that the stage
 * check relies on is also tested directly, as a plain function.
 */
using BeatDuel.Engine;
using BeatDuel.Tests.Game.Songs;
using Xunit;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Charts;

/// <summary>The developer checks of stages and songs, and their exact messages.</summary>
public class DataCheckTests : IDisposable
{
    readonly PlayStateWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// The rows fit one rule: the part before the first underscore, or the whole name without one,
    /// must occur somewhere in the stage name, ignoring case. "park_Music" gives "park", found in
    /// "NightPark"; "nightparkx" is longer than the stage name and fails. "_anything" gives an
    /// empty part, which counts as a match.
    /// </summary>
    [Theory]
    [InlineData("nightpark_Music", "NightPark", true)]
    [InlineData("Music_nightpark", "NightPark", false)]
    [InlineData("park_Music", "NightPark", true)]
    [InlineData("park", "NightPark", true)]
    [InlineData("nightparkx", "NightPark", false)]
    [InlineData("_anything", "NightPark", true)]
    [InlineData("", "NightPark", true)]
    public void A_clip_is_named_after_its_stage_by_the_part_before_its_first_underscore(string clip, string stage, bool ok) =>
        Assert.Equal(ok, MapDataUnitTest.IsNamedAfterStage(clip, stage));

    static AudioClip Clip(string name) => new(name, 1f, 44100, 1, null);

    /// <summary>
    /// A null name leaves that clip field null, which is how a test builds a stage with no music or
    /// voice assigned.
    /// </summary>
    MapData Stage(string name, string? inst, string? voice)
    {
        var map = new GameObject(name).AddComponent<MapData>();
        map.musicInst = inst is null ? null : Clip(inst);
        map.musicVoice = voice is null ? null : Clip(voice);
        return map;
    }

    [Fact]
    public void The_music_check_reports_each_problem_of_each_stage_in_order()
    {
        // Adding the component does not run the check yet, so the list can still be filled before
        // the step below.
        var check = new GameObject("checks").AddComponent<MapDataUnitTest>();
        check.listMap = new MapData?[]
        {
            Stage("NightPark", "nightpark_Music", "nightpark_Vocals"),
            Stage("CityRoof", null, "wrong_Vocals"),
            Stage("Beach", "Music_beach", "beach_Vocals"),
            Stage("Forest", "forest_Music", null),
            Stage("Cave", "x_Music", "y_Vocals"),
        };
        // Clearing comes after the setup, so that whatever building the stages logged cannot mix
        // with the check's own lines.
        Debug.ClearHistory();
        w.T.Step();     // the check runs when the component starts
        // CityRoof shows that a missing music clip does not stop its voice clip from being
        // checked. Forest has no voice clip and yields no line, so a null voice is accepted where
        // null music is an error.
        Assert.Equal(new[]
        {
            "Info TestAllMusicFileInMapData",
            "Error Chua gan file nhac cho map CityRoof",
            "Error File nhac voice gan vao map bi sai ten CityRoof",
            "Error File nhac inst gan vao map bi sai ten Beach",
            "Error File nhac inst gan vao map bi sai ten Cave",
            "Error File nhac voice gan vao map bi sai ten Cave",
        }, Lines());
    }

    [Fact]
    public void An_empty_stage_list_writes_only_the_start_line()
    {
        // The stage list is left as the component creates it, so this also covers a check that
        // nobody has configured.
        var check = new GameObject("checks").AddComponent<MapDataUnitTest>();
        Debug.ClearHistory();
        w.T.Step();
        Assert.Equal(new[] { "Info TestAllMusicFileInMapData" }, Lines());
        Assert.NotNull(check);
    }

    [Fact]
    public void The_song_check_looks_up_stages_for_build_songs_and_charts_for_all()
    {
        // Stages are looked up under "maps/" plus the song id and charts under "Level/" plus the
        // file id. A chart holding just "{}" is enough for song "a" to pass without a line, so the
        // check asks for presence, not content.
        var res = w.T.World.Resources;
        res.RegisterTemplate("maps/a", _ => { });
        res.Register("Level/a", () => new TextAsset("a", "{}"));
        res.Register("Level/bfile", () => new TextAsset("bfile", "{}"));
        var data = new SongData();
        data.listSong.Add(new Song { id = "a" });                                          // complete
        data.listSong.Add(new Song { id = "b", fileId = "bfile" });                       // stage missing
        data.listSong.Add(new Song { id = "c", fileId = "", isIncludeInBuild = false });  // chart looked up under its id
        data.listSong.Add(new Song { id = "../a" });                                       // never a path
        var check = new GameObject("checks").AddComponent<SongDataUnitTest>();
        check.songData = data;
        Debug.ClearHistory();
        w.T.Step();
        // Song "b" has its chart under "bfile" and lacks only the stage. Song "c" is outside the
        // build, so its missing stage is not reported, while its chart is. For "../a" both lookups
        // fail, although "maps/a" and "Level/a" are registered.
        Assert.Equal(new[]
        {
            "Error Thieu map trong build b",
            "Error Thieu level trong build c",
            "Error Thieu map trong build ../a",
            "Error Thieu level trong build ../a",
            "Info Hoan thanh unit test songData",
        }, Lines());
    }

    [Fact]
    public void An_empty_song_list_writes_only_the_end_line()
    {
        new GameObject("checks").AddComponent<SongDataUnitTest>().songData = new SongData();
        Debug.ClearHistory();
        w.T.Step();
        Assert.Equal(new[] { "Info Hoan thanh unit test songData" }, Lines());
    }

    // The check's own lines (the resource registry's "no asset" warnings are left out).
    static string[] Lines() => Debug.History
        .Where(e => e.Level != LogLevel.Warning)
        .Select(e => e.Level + " " + e.Message).ToArray();
}
