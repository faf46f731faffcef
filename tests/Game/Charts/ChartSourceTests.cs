/*
 * Checks which of three places a chart is taken from: the stage's own list, a JSON file in the
 * data folder, or a text asset in the package. The first place that applies is final: if its chart
 * is missing or broken, the load fails and the later places are not tried. The helpers put a chart
 * in each place under a different song name, so the name that was loaded shows which place was
 * read. For a stage the difficulty picks the entry, taken from the play state unless the caller
 * passes one.
 */
using BeatDuel.Engine;
using BeatDuel.Tests.Game.Songs;
using Xunit;
using static BeatDuel.Tests.Game.Charts.ChartJson;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Charts;

/// <summary>Where a chart is read from: the stage, then the data folder, then the package.</summary>
public class ChartSourceTests : IDisposable
{
    readonly PlayStateWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// A playable chart with one row, so that isFailed depends on where the chart was looked for
    /// and not on what it contains.
    /// </summary>
    static string Named(string name) => "{\"songName\": \"" + name + "\", \"e1\": 1, \"g1\": [{\"o1\": [" + Row(0) + "]}]}";

    void InDataFolder(string chartName, string text)
    {
        Directory.CreateDirectory(w.T.DataDir);
        File.WriteAllText(Path.Combine(w.T.DataDir, chartName + ".json"), text);
    }

    /// <summary>
    /// Package charts are looked up under "Level/" plus the chart name, without an extension,
    /// whereas the data folder uses the name plus ".json".
    /// </summary>
    void InPackage(string chartName, string text) =>
        w.T.World.Resources.Register("Level/" + chartName, () => new TextAsset(chartName, text));

    /// <summary>
    /// The position in the list is the difficulty: easy, normal, hard. A null text makes a null
    /// entry, and no arguments make an empty list.
    /// </summary>
    MapData Stage(params string?[] charts)
    {
        var map = new GameObject("stage").AddComponent<MapData>();
        map.noteDatas = charts.Select(t => t is null ? null : new TextAsset("chart", t)).ToArray();
        return map;
    }

    /// <summary>
    /// Creates a level controller and sets the difficulty that a stage chart is picked by when the
    /// caller gives none.
    /// </summary>
    void PlayAt(Difficulty d) => w.MakeLevelController(PlayStateWorld.Catalogue(("x", 1))).gameDifficultMode = d;

    [Theory]
    [InlineData(true, true, true, "stage", ChartSource.Stage)]
    [InlineData(false, true, true, "data", ChartSource.DataFolder)]
    [InlineData(false, false, true, "package", ChartSource.Package)]
    public void The_first_source_that_applies_is_read(bool stage, bool data, bool package, string expected, ChartSource source)
    {
        PlayAt(Difficulty.hard);
        if (data) InDataFolder("x-hard", Named("data"));
        if (package) InPackage("x-hard", Named("package"));
        // Each place holds a different name, and the stage chart for hard is the third entry, so
        // reading the wrong difficulty would show as "easy" or "normal".
        var map = stage ? Stage(Named("easy"), Named("normal"), Named("stage")) : null;
        var c = new SongChartData("x", "x-hard", map);
        Assert.Equal(expected, c.songName);
        Assert.Equal(source, c.source);
        Assert.Equal("x", c.songId);
        Assert.False(c.isFailed);
        Assert.True(Debug.HistoryContains("Load file name x-hard", LogLevel.Info));
    }

    [Fact]
    public void A_stage_without_a_chart_for_the_difficulty_fails_without_looking_further()
    {
        PlayAt(Difficulty.hard);
        InDataFolder("x-hard", Named("data"));
        InPackage("x-hard", Named("package"));
        // The list ends before the entry for hard. Both files hold a playable chart, so a fall
        // through to either would show in the song name.
        var c = new SongChartData("x", "x-hard", Stage(Named("easy"), Named("normal")));
        Assert.True(c.isFailed);
        Assert.Null(c.songName);
        Assert.Equal(ChartSource.None, c.source);
        Assert.True(Debug.HistoryContains("the stage has no chart for difficulty hard", LogLevel.Error));

        // A null entry at the right position is treated like a list that is too short.
        var nullEntry = new SongChartData("x", "x-hard", Stage(Named("easy"), Named("normal"), null));
        Assert.True(nullEntry.isFailed);
    }

    [Fact]
    public void A_stage_with_an_empty_chart_list_falls_through_to_the_files()
    {
        InPackage("x", Named("package"));
        // An empty list counts as a stage without charts of its own, unlike a list that lacks only
        // the wanted difficulty.
        var c = new SongChartData("x", "x", Stage());
        Assert.Equal("package", c.songName);
    }

    [Fact]
    public void An_unreadable_data_file_fails_rather_than_falling_back_to_the_package()
    {
        InDataFolder("x", "{ broken");
        InPackage("x", Named("package"));
        var c = new SongChartData("x", "x");
        // The source is set even though the load failed, so it can be told which copy of the chart
        // was broken.
        Assert.Equal(ChartSource.DataFolder, c.source);
        Assert.True(c.isFailed);
        Assert.NotNull(c.loadError);
    }

    [Fact]
    public void A_missing_chart_is_a_logged_failure()
    {
        var c = new SongChartData("x", "nothing-here");
        Assert.True(c.isFailed);
        Assert.Equal(0, c.numNote);
        // A failed chart still has an empty segment list and not null, so code may walk it without
        // a check.
        Assert.Empty(c.segments);
        Assert.True(Debug.HistoryContains("there is no text asset Level/nothing-here", LogLevel.Error));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("x.json")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("ok\u0000")]
    public void Unsafe_chart_names_are_refused_before_any_path_is_built(string? name)
    {
        // A file the unsafe name would reach if it were used as a path.
        string outside = Path.Combine(Path.GetDirectoryName(w.T.DataDir.TrimEnd('/'))!, "escape.json");
        // The file lies beside the data folder, where "../escape" would lead. The folder's
        // trailing slash is trimmed first because GetDirectoryName would otherwise return the
        // folder itself and not its parent.
        File.WriteAllText(outside, Named("outside"));
        try
        {
            var c = new SongChartData("x", name);
            Assert.True(c.isFailed);
            Assert.Null(c.songName);
            // The message is the one for a refused name and not the one for a missing chart, so
            // the name was turned down before a lookup. A dot is enough for that, as "x.json"
            // shows.
            Assert.True(Debug.HistoryContains("the chart name is not a safe id", LogLevel.Error));
        }
        finally
        {
            // Removed even when an assertion throws, since the file is outside the data folder and
            // could otherwise be left for the next case.
            File.Delete(outside);
        }
    }

    [Fact]
    public void A_play_s_own_difficulty_picks_the_stage_chart_whatever_the_play_state_says_now()
    {
        PlayAt(Difficulty.hard);
        // This overload takes the chart list and the difficulty directly. The play state says
        // hard, so getting the easy chart proves that the argument is the one used.
        var c = new SongChartData("x", "x-easy", Stage(Named("easy"), Named("normal"), Named("hard")).noteDatas, Difficulty.easy);
        Assert.Equal("easy", c.songName);
    }

    [Fact]
    public void Without_a_play_state_the_stage_chart_is_the_normal_one()
    {
        // PlayAt is not called here, so there is no difficulty to read and the second entry is
        // taken.
        var c = new SongChartData("x", "x", Stage(Named("easy"), Named("normal"), Named("hard")));
        Assert.Equal("normal", c.songName);
    }
}
