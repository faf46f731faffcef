using System.Globalization;
using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>
/// A song started from the command line (--song ID --difficulty D --autoplay) and the way every play
/// ends for now: one result line in the log, then back to the start scene, or, for a command-line
/// song without a window, the end of the process (exit code 0, or 1 when the song could not be played
/// or was lost).
/// </summary>
public static class SongRunner
{
    /// <summary>The scene a finished play returns to (the program's first scene before a song took its place).</summary>
    public static string StartScene
    {
        // Until the command line is applied to this world, the start scene is simply the first scene.
        get => startScene is not null && ReferenceEquals(appliedWorld, World.Current) ? startScene : GameBootstrap.FirstScene;
        private set
        {
            startScene = value;
            appliedWorld = World.Current;
        }
    }

    static string? startScene;
    // The world the command line was applied to: another world (a new run in the same process) starts afresh.
    static World? appliedWorld;

    /// <summary>The song was asked for on the command line.</summary>
    public static bool LaunchedFromCommandLine => LaunchArgs.Song is not null;

    /// <summary>
    /// Called once at start-up, after the scenes are registered: with --autoplay the notes play themselves;
    /// with --song the song becomes current in free play at the asked difficulty and "Game" the first scene.
    /// A song that is not in the list ends the program with exit code 1.
    /// </summary>
    public static void Apply()
    {
        StartScene = GameBootstrap.FirstScene;
        if (LaunchArgs.Autoplay) StaticGameConfig.isTestMode = true;
        string? id = LaunchArgs.Song;
        if (id is null) return;
        var lc = LevelController.EnsureExists();
        if (TryParseDifficulty(LaunchArgs.Difficulty, out var difficulty)) lc.gameDifficultMode = difficulty;
        if (!SafeId.Check(id, "--song") || !lc.StartGame(GameMode.FreePlay, id, false))
        {
            Debug.LogError("--song " + id + ": there is no such song in the song list; stopping");
            Application.Quit(1);
            return;
        }
        GameBootstrap.FirstScene = GameController.GameSceneName;
    }

    public static bool TryParseDifficulty(string? text, out Difficulty difficulty)
    {
        switch (text)
        {
            case "easy": difficulty = Difficulty.easy; return true;
            case "normal": difficulty = Difficulty.normal; return true;
            case "hard": difficulty = Difficulty.hard; return true;
            default: difficulty = Difficulty.normal; return false;
        }
    }

    /// <summary>The result line of a play: "result: song=ID difficulty=D score=N accuracy=A perfect=P good=G cool=C bad=B miss=M".</summary>
    public static string ResultLine(GameController gc)
    {
        var difficulty = gc.playDifficulty;
        var inv = CultureInfo.InvariantCulture;
        return "result: song=" + gc.songID +
               " difficulty=" + difficulty +
               " score=" + gc.score.ToString(inv) +
               " accuracy=" + gc.GetAccuracy().ToString("0.00", inv) +
               " perfect=" + gc.perfectCount.ToString(inv) +
               " good=" + gc.goodCount.ToString(inv) +
               " cool=" + gc.coolCount.ToString(inv) +
               " bad=" + gc.badCount.ToString(inv) +
               " miss=" + gc.missCount.ToString(inv);
    }

    /// <summary>Writes the play's result line to the log.</summary>
    public static void ReportResult(GameController gc) => Debug.Log(ResultLine(gc));

    /// <summary>Ends a command-line run without a window, or returns to the start scene.</summary>
    public static void Leave(bool failed)
    {
        var w = World.Current;
        if (w is null) return;
        if (LaunchedFromCommandLine && w.Options.Headless)
        {
            Application.Quit(failed ? 1 : 0);
            return;
        }
        string scene = StartScene;
        if (scene.Length == 0 || scene == GameController.GameSceneName || !w.Scenes.IsRegistered(scene))
        {
            Debug.LogWarning("No start scene to return to ('" + scene + "'); staying in the Game scene");
            return;
        }
        w.Scenes.LoadScene(scene);
    }
}
