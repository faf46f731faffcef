using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>Every built-in song at every difficulty, played by itself in the real Game scene to its end.</summary>
public class BuiltInAutoplayTests
{
    static readonly Difficulty[] Difficulties = { Difficulty.easy, Difficulty.normal, Difficulty.hard };

    [Fact]
    public void Every_built_in_song_at_every_difficulty_plays_itself_to_the_end_with_every_player_note_perfect()
    {
        // The songs whose stages ship with the game; a song of an on-demand pack comes with its download.
        var ids = StageTemplates.SongIds.Concat(HarborTemplates.SongIds).ToList();
        Assert.Equal(10, ids.Count);
        var faults = new List<string>();
        foreach (var id in ids)
            foreach (var d in Difficulties)
            {
                string? fault = PlayOnce(id, d);
                if (fault is not null) faults.Add(id + " " + d + ": " + fault);
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>One autoplay run of the song; null when it ended with a perfect result line, else what went wrong.</summary>
    static string? PlayOnce(string id, Difficulty difficulty)
    {
        using var w = new ControllerWorld();
        StaticGameConfig.isTestMode = true;
        var lc = LevelController.EnsureExists();
        var song = lc.listSong.FirstOrDefault(s => s.id == id);
        if (song is null || !song.isIncludeInBuild) return "not a built-in song of the catalogue";
        lc.gameDifficultMode = difficulty;
        if (!lc.StartGame(GameMode.FreePlay, id, false)) return "the song did not start";
        // The tracks are read at once: a bounded number of frames never waits on a worker of a busy machine.
        w.World.Scenes.sceneLoaded += (scene, _) =>
        {
            foreach (var root in scene.GetRootGameObjects())
                if (root.GetComponentInChildren<MusicPlayer>(true) is { } p) TracksAtOnce.Use(p);
        };
        GameController.THIS = null;
        w.World.Scenes.LoadScene(GameScene.Name);
        GameController? gc = null;
        int playerNotes = -1;
        // The longest song ends within 3,200 frames.
        // The play is over once its result line is written (the result screen then waits for the player).
        bool Reported() => Debug.History.Any(e => e.Message.StartsWith("result: ", StringComparison.Ordinal));
        for (int frame = 0; !Reported() && w.ActiveScene != ControllerWorld.StartSceneName && frame < 5000; frame++)
        {
            if (GameController.THIS is { } now) gc = now;
            if (gc != null && playerNotes < 0 && gc.musicController?.levelData is { } chart) playerNotes = chart.CountGroups(true);
            var player = gc?.musicController?.musicPlayer;
            if (player != null && !player.isLoadCompleted && player.loadError is null) Thread.Sleep(1);
            w.Step();
        }
        var lines = Debug.History.Where(e => e.Message.StartsWith("result: ", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        if (lines.Count != 1) return lines.Count + " result lines";
        string line = lines[0];
        if (gc is null || gc.gameState != GameState.PRE_GAME_OVER) return "the play did not reach the end of the song (" + gc?.gameState + "): " + line;
        if (playerNotes <= 0) return "the chart has no player notes";
        string expected = "result: song=" + id + " difficulty=" + difficulty + " score=";
        if (!line.StartsWith(expected, StringComparison.Ordinal)) return "expected '" + expected + "...', got " + line;
        string tail = " accuracy=100.00 perfect=" + playerNotes + " good=0 cool=0 bad=0 miss=0";
        if (!line.EndsWith(tail, StringComparison.Ordinal)) return "expected '..." + tail + "', got " + line;
        return null;
    }
}
