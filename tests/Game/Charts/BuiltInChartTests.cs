/*
 * Checks the shipped songs as the game itself loads them: catalogue entry, stage, the charts of
 * three difficulties, and the audio files. The constructor builds a world and a LevelController
 * over the main catalogue; SongOf looks a song up there, and Load builds its chart for one
 * difficulty. Load also changes the difficulty on the shared controller, so a test that loads
 * several charts leaves it at the last one.
 */
using BeatDuel.Engine;
using BeatDuel.Game;
using BeatDuel.Tests.Game.Songs;
using Xunit;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Charts;

/// <summary>The shipped songs: every one has its stage, a playable chart per difficulty and its audio.</summary>
public class BuiltInChartTests : IDisposable
{
    readonly PlayStateWorld w = new();
    readonly LevelController lc;

    public BuiltInChartTests()
    {
        GameBootstrap.Register(w.T.World);
        lc = w.MakeLevelController(SongCatalog.LoadMain());
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Written by hand: a song added to the catalogue is not covered by the per-song tests until
    /// its id is here, and an id the catalogue lacks fails in SongOf.
    /// </summary>
    static readonly string[] Ids = { "tutorial", "morning-beat", "city-lights", "neon-rush", "night-drive", "thunder-step", "star-chaser", "final-duel" };

    public static IEnumerable<object[]> Songs() => Ids.Select(id => new object[] { id });

    public static IEnumerable<object[]> SongsAndDifficulties() =>
        Ids.SelectMany(id => new[] { Difficulty.easy, Difficulty.normal, Difficulty.hard }.Select(d => new object[] { id, d }));

    Song SongOf(string id) => lc.songData!.listSong.Single(s => s.id == id);

    /// <summary>
    /// Normal has no suffix: a file id "abc" gives "abc", "abc-easy" and "abc-hard".
    /// </summary>
    static string ChartName(Song s, Difficulty d) => s.GetFileId() + (d == Difficulty.normal ? "" : "-" + d);

    SongChartData Load(Song song, Difficulty d)
    {
        // Kept in step with the difficulty in the chart's name. A missing stage is passed on as
        // null.
        lc.gameDifficultMode = d;
        var stage = w.T.World.Resources.Load<GameObject>("maps/" + song.id)?.GetComponent<MapData>();
        return new SongChartData(song.id, ChartName(song, d), stage);
    }

    [Theory]
    [MemberData(nameof(SongsAndDifficulties))]
    public void Every_built_in_chart_loads_with_notes_for_both_sides(string id, Difficulty d)
    {
        var song = SongOf(id);
        var c = Load(song, d);
        Assert.False(c.isFailed, c.loadError);
        Assert.Equal(ChartSource.Package, c.source);
        Assert.Equal(song.songName, c.songName);
        Assert.Equal(song.singer, c.singer);
        // The number of notes the chart reports must match the groups that were really read.
        Assert.Equal(c.groupCount, c.numNote);
        Assert.True(c.CountGroups(true) > 0 && c.CountGroups(false) > 0);
        Assert.InRange(c.bpm, 60, 200);
        Assert.Equal(0, c.minLength);   // short notes keep the smallest size
        Assert.DoesNotContain(Debug.History, e => e.Level != LogLevel.Info && e.Message.StartsWith("Chart ", StringComparison.Ordinal));

        // Starts below any time so that the first row passes, and is not reset between segments,
        // so the order must also hold across their borders. Equal times are allowed.
        float last = float.NegativeInfinity;
        foreach (var seg in c.segments)
            foreach (var row in seg.notes)
            {
                Assert.True(row[0].startTime >= last, "rows in time order");
                last = row[0].startTime;
                foreach (var g in row)
                {
                    Assert.InRange(g.noteId, 0, 3);
                    Assert.Equal(g.noteId, g.notes[0].noteId);
                    Assert.True(g.length == 0 || g.length >= 0.4f, "a held note lasts 0.4 s or more");
                }
            }

        // The whole chart walks out through the row cursor, one row at a time.
        var cursor = new ChartRowCursor(c);
        // The time given to Next lies far past the end of a song, so each call hands out a row
        // until none is left. The sum would show rows lost or repeated.
        int groups = 0;
        while (cursor.Next(1e6f) is { } rowOut) groups += rowOut.Count;
        Assert.Equal(c.numNote, groups);
    }

    [Theory]
    [InlineData("tutorial")]
    [InlineData("final-duel")]
    [InlineData("neon-rush")]
    public void Easy_has_fewer_notes_than_normal_and_hard_more(string id)
    {
        var song = SongOf(id);
        int easy = Load(song, Difficulty.easy).numNote, normal = Load(song, Difficulty.normal).numNote, hard = Load(song, Difficulty.hard).numNote;
        Assert.True(easy < normal && normal < hard, $"{easy} < {normal} < {hard}");
    }

    [Fact]
    public void The_tempo_change_of_star_chaser_is_carried_by_its_segments()
    {
        var c = Load(SongOf("star-chaser"), Difficulty.normal);
        Assert.Equal(120, c.bpm);
        // The music turns to 150 bpm at 26 s of the track; chart times lead the sound by 0.225 s, so the
        // first segment at 150 starts just before 26 s of chart time.
        int change = c.segments.First(s => s.bpm == 150).startTime;
        // Segment times are in milliseconds: 26 s less 0.225 s is 25.775 s, or 25775, which leaves
        // some room on either side.
        Assert.InRange(change, 25700, 25999);
        Assert.All(c.segments, s => Assert.Equal(s.startTime < change ? 120 : 150, s.bpm));
        // BpmAt takes seconds, unlike startTime; the middle two times lie on either side of the
        // change.
        Assert.Equal((120, 120, 150, 150), (c.BpmAt(0f), c.BpmAt(25.5f), c.BpmAt(26.5f), c.BpmAt(60f)));
    }

    [Fact]
    public void The_song_check_finds_every_stage_and_chart()
    {
        var check = new GameObject("checks").AddComponent<SongDataUnitTest>();
        // Assigned before the step below, in which the check runs. Clearing the history leaves
        // only the lines logged from here on.
        check.songData = lc.songData;
        Debug.ClearHistory();
        w.T.Step();
        // The stages themselves may warn (about their art); the check's problems are errors.
        Assert.Equal(Array.Empty<string>(), Debug.History.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        // Proves that the check ran to its end; without this line, a check that never started
        // would pass too, having logged no errors.
        Assert.True(Debug.HistoryContains("Hoan thanh unit test songData", LogLevel.Info));
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void Every_built_in_song_has_its_stage_and_audio(string id)
    {
        var song = SongOf(id);
        Assert.NotNull(BeatDuel.Tests.Game.Content.PackStageFixture.StageOf(id)?.GetComponent<MapData>());
        // Looks for the files on disk by name, instrumental and voices separately. It does not
        // open them, so a damaged file would still pass.
        string music = Path.Combine(AppContext.BaseDirectory, "content", "MusicData");
        Assert.True(File.Exists(Path.Combine(music, song.GetInstFileName() + ".mp3")), song.GetInstFileName() + ".mp3");
        Assert.True(File.Exists(Path.Combine(music, song.GetVoicesFileName() + ".mp3")), song.GetVoicesFileName() + ".mp3");
    }
}
