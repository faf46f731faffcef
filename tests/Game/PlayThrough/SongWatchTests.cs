using System.Globalization;
using System.Text.RegularExpressions;
using BeatDuel.Desktop;
using BeatDuel.Engine;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;
using Xunit;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>
/// What --ui-map adds to the log for a script that plays with real keys: each player arrow's crossing
/// of the line on the song clock, and the song clock against the wall clock. A built-in song plays in
/// the real Game scene on the fake clock (nobody presses); every arrow is then watched as it falls
/// through the line, and the clock lines are held against the song clock of the frames they describe.
/// </summary>
public sealed class SongWatchTests
{
    static readonly Regex NoteLine = new(@"^Player note (\d+): lane (\d) at (\d+\.\d{3}) s, held (\d+\.\d{3}) s$");
    static readonly Regex ClockLine = new(@"^Song clock (\d+\.\d{3}) s at (\d+\.\d) ms Unix time \(morning-beat, (running|stopped), (\w+)\)$");

    [Fact]
    public void The_logged_crossings_are_where_the_arrows_cross_the_line_and_the_clock_lines_place_the_song_clock_on_the_wall_clock()
    {
        using var w = new ControllerWorld();
        w.World.Scenes.sceneLoaded += (scene, _) =>
        {
            foreach (var root in scene.GetRootGameObjects())
                if (root.GetComponentInChildren<MusicPlayer>(true) is { } p) TracksAtOnce.Use(p);
        };
        var clock = w.T.Clock;
        var watch = new SongWatch(() => clock.Now * 1000);
        var lines = new List<string>();
        Action<LogEntry> sink = e => { if (e.Message.StartsWith("Player note ", StringComparison.Ordinal) || e.Message.StartsWith("Song clock ", StringComparison.Ordinal)) lines.Add(e.Message); };
        Debug.AddSink(sink);
        // Each arrow's crossing as seen frame by frame: between the frame above the line and the one at or below it.
        var crossings = new Dictionary<int, double>();
        var above = new Dictionary<int, (float Y, double Song)>();
        var frameClock = new List<(double WallMs, double Song)>();
        try
        {
            var lc = LevelController.EnsureExists();
            lc.gameDifficultMode = Difficulty.normal;
            Assert.True(lc.StartGame(GameMode.FreePlay, "morning-beat", false));
            GameController.THIS = null;
            w.World.Scenes.LoadScene(GameScene.Name);
            for (int f = 0; f < 60 * 20 && crossings.Count < 6; f++)
            {
                watch.BeforeStep();
                double wall = clock.Now * 1000;
                w.World.Step(TestWorld.Frame);
                watch.Update();
                var gc = GameController.THIS;
                var player = gc?.musicController?.musicPlayer;
                if (gc is null || player is null || !player.isLoadCompleted || gc.tTapArea == null || gc.gameState != GameState.PLAYING) continue;
                double song = player.GetTimeAsDouble();
                frameClock.Add((wall, song));
                float line = gc.tTapArea.position.Y;
                foreach (var pool in new[] { gc.boxSquarePool, gc.boxSquareLongPool })
                    foreach (var go in pool.usedObjects)
                    {
                        if (go == null || !go.activeInHierarchy || go.GetComponent<BoxBase>() is not { isOpponent: false } box) continue;
                        float y = box.transform.position.Y;
                        if (y > line) above[box.boxID] = (y, song);
                        else if (above.TryGetValue(box.boxID, out var a) && !crossings.ContainsKey(box.boxID))
                            crossings[box.boxID] = a.Song + (a.Y - line) / (a.Y - y) * (song - a.Song);
                    }
            }
        }
        finally { Debug.RemoveSink(sink); }

        Assert.True(crossings.Count >= 6, "only " + crossings.Count + " arrows seen crossing the line");
        var logged = new Dictionary<int, (int Lane, double At, double Held)>();
        foreach (var l in lines)
            if (NoteLine.Match(l) is { Success: true } m)
            {
                int id = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                Assert.False(logged.ContainsKey(id), "arrow " + id + " logged twice");
                logged[id] = (int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), D(m.Groups[3].Value), D(m.Groups[4].Value));
            }
        foreach (var (id, seen) in crossings)
        {
            Assert.True(logged.TryGetValue(id, out var n), "arrow " + id + " crossed the line unlogged");
            // A frame of the fake clock at most between the logged and the seen crossing.
            Assert.True(Math.Abs(n.At - seen) <= TestWorld.Frame, "arrow " + id + " logged at " + n.At + " s, crossed at " + seen.ToString("F3", CultureInfo.InvariantCulture) + " s");
            Assert.InRange(n.Lane, 0, 3);
        }

        // Every running clock line maps the wall clock onto the song clock of every frame until the next line.
        var clockLines = lines.Select(l => ClockLine.Match(l)).Where(m => m.Success).ToList();
        Assert.Contains(clockLines, m => m.Groups[3].Value == "running");
        foreach (var (wall, song) in frameClock)
        {
            var last = clockLines.LastOrDefault(m => D(m.Groups[2].Value) <= wall + 0.05);
            Assert.NotNull(last);
            if (last!.Groups[3].Value != "running") continue;
            double offset = D(last.Groups[2].Value) - D(last.Groups[1].Value) * 1000;
            Assert.True(Math.Abs(wall - offset - song * 1000) <= 8, "at " + wall + " ms the song clock is " + song + " s; the log says " + (wall - offset) / 1000);
        }
    }

    static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);
}
