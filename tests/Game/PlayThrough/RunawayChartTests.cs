using System.Globalization;
using System.Text.RegularExpressions;
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>
/// A built-in song played by itself with a chart in the data folder (where a download lands) holding a
/// runaway number: the song must still reach its end. A speed offset of a million once stopped the game
/// inside the song's first frame for good.
/// </summary>
public class RunawayChartTests
{
    const string Id = "city-lights";

    // Each edit applies to the song's own chart text (short keys as the file writes them).
    [Theory]
    [InlineData("\"speed_offset\": 0", "\"speed_offset\": 1e6")]
    [InlineData("\"speed_offset\": 0", "\"speed_offset\": -1e6")]
    [InlineData("\"speed_offset\": 0", "\"speed_offset\": \"Infinity\"")]
    [InlineData("\"c1\": 0", "\"c1\": 1000000")]
    [InlineData("\"bpm\": 124,\n  \"speed_offset\"", "\"bpm\": 1000000000,\n  \"speed_offset\"")]
    [InlineData("\"e1\": 82", "\"e1\": 2000000000")]
    [InlineData("\"speed\": 1,", "\"speed\": 1e30,")]
    [InlineData("\"n1\": 0.424,", "\"n1\": 1e6,")]
    public void A_chart_with_a_runaway_number_plays_to_its_end_with_a_warning_naming_it(string written, string runaway)
    {
        string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Level", Id + ".json"));
        Assert.Contains(written, text);
        text = new Regex(Regex.Escape(written)).Replace(text, runaway, written.StartsWith("\"speed\"", StringComparison.Ordinal) || written.StartsWith("\"n1\"", StringComparison.Ordinal) ? -1 : 1);
        var (ended, gc) = Play(text, null);
        Assert.True(ended, "the song did not end");
        string key = Regex.Match(runaway, "\"([a-z_0-9]+)\"").Groups[1].Value;
        string named = key switch { "c1" => "min_length", "e1" => "num_note", "n1" => "length", _ => key };
        Assert.Single(Debug.History, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Chart " + Id + ": ", StringComparison.Ordinal)
            && Regex.IsMatch(e.Message, "(^|[ :]) ?" + Regex.Escape(named) + " "));
        Assert.InRange(gc!.boxSpeed, GameController.MinBoxSpeed, GameController.MaxBoxSpeed);
        Assert.InRange(gc.touchEffectPool.freeObjects.Count + gc.touchEffectPool.usedObjects.Count, 0, NoteSpawner.MaxWarmed);
    }

    // The base speed comes from the remote configuration: a runaway one is held to the notes' range at play.
    [Theory]
    [InlineData(1e6f)]
    [InlineData(1e-6f)]
    public void A_runaway_base_speed_is_held_within_the_note_speeds_and_the_song_ends(float baseSpeed)
    {
        string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Level", Id + ".json"));
        var (ended, gc) = Play(text, baseSpeed);
        Assert.True(ended, "the song did not end");
        Assert.InRange(gc!.boxSpeed, GameController.MinBoxSpeed, GameController.MaxBoxSpeed);
        Assert.True(Debug.HistoryContains("is outside " + GameController.MinBoxSpeed.ToString(CultureInfo.InvariantCulture) + " to", LogLevel.Warning));
        Assert.InRange(gc.touchEffectPool.freeObjects.Count + gc.touchEffectPool.usedObjects.Count, 0, NoteSpawner.MaxWarmed);
    }

    /// <summary>One autoplay run of the song with the chart text in the data folder; whether its result line came.</summary>
    static (bool ended, GameController? gc) Play(string chart, float? baseSpeed)
    {
        using var w = new ControllerWorld();
        StaticGameConfig.isTestMode = true;
        if (baseSpeed is { } b) StaticGameConfig.defaultBoxSpeed = b;
        File.WriteAllText(Path.Combine(w.T.DataDir, Id + ".json"), chart);
        var lc = LevelController.EnsureExists();
        lc.gameDifficultMode = Difficulty.normal;
        Assert.True(lc.StartGame(GameMode.FreePlay, Id, false));
        w.World.Scenes.sceneLoaded += (scene, _) =>
        {
            foreach (var root in scene.GetRootGameObjects())
                if (root.GetComponentInChildren<MusicPlayer>(true) is { } p) TracksAtOnce.Use(p);
        };
        GameController.THIS = null;
        w.World.Scenes.LoadScene(GameScene.Name);
        GameController? gc = null;
        bool Reported() => Debug.History.Any(e => e.Message.StartsWith("result: ", StringComparison.Ordinal));
        // The song ends within 2,800 frames.
        for (int frame = 0; !Reported() && frame < 5000; frame++)
        {
            if (GameController.THIS is { } now) gc = now;
            var player = gc?.musicController?.musicPlayer;
            if (player != null && !player.isLoadCompleted && player.loadError is null) Thread.Sleep(1);
            w.Step();
        }
        bool ended = Reported();
        return (ended, gc);
    }
}
