using Xunit;
using static BeatDuel.Tests.Game.Gameplay.Charts;
using BeatDuel.Game.Core;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>The progression events of a play and their way into the analytics file.</summary>
public class SongAnalyticsTests : IDisposable
{
    readonly ControllerWorld w = new();

    public SongAnalyticsTests() => Analytics.Clear();

    public void Dispose() => w.Dispose();

    static string[] Progression() =>
        Analytics.Events.Where(e => e.Kind == "progression").Select(e => e.Name).ToArray();

    [Fact]
    public void The_game_scene_reports_the_start_of_the_current_song_by_its_index_once()
    {
        w.AddSong("first", Alternating(4, first: 6f));
        w.AddSong("second", Alternating(4, first: 6f));
        var gc = w.Play("second");
        Assert.Equal(new[] { "start:song_index_1" }, Progression());

        // Playing on sends nothing more until the play ends.
        w.StepUntilPlaying(gc);
        w.T.Step(30);
        Assert.Equal(new[] { "start:song_index_1" }, Progression());
    }

    [Fact]
    public void The_events_of_a_play_are_in_the_file_once_its_world_has_shut_down_even_on_a_slow_disk()
    {
        w.AddSong("slow", Alternating(4, first: 6f));
        // Each line takes a while to write: without a wait at shut-down the file would still be empty.
        AnalyticsWriter.beforeWrite = () => Thread.Sleep(30);
        w.Play("slow");
        Analytics.NewDesignEvent("Test:LastFrame", 1);
        string file = Path.Combine(w.T.DataDir, Analytics.FileName);

        w.World.Dispose();

        var lines = File.ReadAllLines(file);
        Assert.Equal(2, lines.Length);
        Assert.Contains("\"name\":\"start:song_index_0\"", lines[0]);
        Assert.Contains("\"name\":\"Test:LastFrame\"", lines[1]);
    }
}
