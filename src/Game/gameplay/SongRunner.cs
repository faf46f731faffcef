using System.Globalization;
using System.Text;
using BeatDuel.Engine;
using BeatDuel.Game.Content;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// A song started from the command line (--song ID --difficulty D --autoplay) and the way a play leaves
/// the Game scene: one result line in the log when the play ends, then the player's choice on the result
/// or game-over screen, or, for a command-line song without a window, the end of the process once the
/// result is written (exit code 0, or 1 when the song could not be played or was lost). A move home
/// goes to the screen the play came from, or to the start scene when that screen is not registered.
/// </summary>
public static class SongRunner
{
    /// <summary>The scene the program opens first (the bootstrap's <c>FirstScene</c>): the loading scene, or "Game" for a song of the command line.</summary>
    public static string FirstScene { get => S.firstScene; set => S.firstScene = value; }

    /// <summary>The scene a finished play returns to (the program's first scene before a song took its place).</summary>
    public static string StartScene
    {
        // Until the command line is applied, the start scene is simply the first scene.
        get => S.startScene ?? S.firstScene;
        private set => S.startScene = value;
    }

    sealed class State
    {
        public string firstScene = LoadingScene.Name;
        public string? startScene;
        public Difficulty? commandLineDifficulty;
    }

    static State S => GameContext.Current.Part<State>();

    /// <summary>Called at start-up: the play state (below the gameplay) hands a reloaded remote configuration's difficulty back here.</summary>
    public static void Register(World world) => GameContext.Of(world).Register<ICommandLineDifficulty>(new CommandLineDifficulty());

    sealed class CommandLineDifficulty : ICommandLineDifficulty
    {
        public void Apply(LevelController lc) => ApplyCommandLineDifficulty(lc);
    }

    /// <summary>The song was asked for on the command line.</summary>
    public static bool LaunchedFromCommandLine => LaunchArgs.Song is not null || LaunchArgs.CustomSong is not null;

    /// <summary>
    /// Called once at start-up, after the scenes are registered: with --autoplay the notes play themselves;
    /// with --song the song becomes current in free play at the asked difficulty and "Game" the first scene.
    /// A song that is not in the list ends the program with exit code 1.
    /// </summary>
    public static void Apply()
    {
        var s = S;
        s.commandLineDifficulty = null;
        // A play ends where the loading scene would have gone, not in the loading scene again.
        var world = World.Current;
        StartScene = FirstScene == LoadingScene.Name && world is not null
            ? LoadingScene.NextScene(world)
            : FirstScene;
        if (LaunchArgs.Autoplay) StaticGameConfig.isTestMode = true;
        string? id = LaunchArgs.Song;
        if (id is null && LaunchArgs.CustomSong is null) return;
        var lc = LevelController.EnsureExists();
        if (TryParseDifficulty(LaunchArgs.Difficulty, out var difficulty))
        {
            lc.gameDifficultMode = difficulty;
            // The play state may wake after this, or hear from the remote configuration later, and set its
            // default difficulty: the command line's stays in force for the run.
            s.commandLineDifficulty = difficulty;
        }
        if (id is null)
        {
            // A song of the player's own is made ready by the free-play screen (from LaunchArgs), after the loading scene.
            if (world is not null && world.Scenes.IsRegistered(LoadingScene.Name))
            {
                LoadingScene.NextSceneOverride = GameController.LevelSelectSceneName;
                FirstScene = LoadingScene.Name;
            }
            else FirstScene = GameController.LevelSelectSceneName;
            return;
        }
        if (!SafeId.Check(id, "--song") || !lc.StartGame(GameMode.FreePlay, id, false))
        {
            Debug.LogError("--song " + id + ": there is no such song in the song list; stopping");
            Application.Quit(1);
            return;
        }
        // A packaged stage needs nothing the loading scene loads, so the song opens at once; a
        // stage of an asset pack goes through the loading scene, which fetches the pack first.
        var song = lc.GetCurrentSong();
        if (song is not null && !song.isIncludeInBuild && world is not null && world.Scenes.IsRegistered(LoadingScene.Name))
        {
            LoadingScene.NextSceneOverride = GameController.GameSceneName;
            FirstScene = LoadingScene.Name;
        }
        else FirstScene = GameController.GameSceneName;
    }

    /// <summary>Puts the command line's --difficulty back in force after the play state set its default one.</summary>
    public static void ApplyCommandLineDifficulty(LevelController lc)
    {
        if (LaunchedFromCommandLine && S.commandLineDifficulty is { } d) lc.gameDifficultMode = d;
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

    /// <summary>The result line of a play: "result: song=ID difficulty=D score=N accuracy=A perfect=P good=G cool=C bad=B miss=M" (a key=count per grade).</summary>
    public static string ResultLine(GameController gc)
    {
        var difficulty = gc.playDifficulty;
        var inv = CultureInfo.InvariantCulture;
        var line = new StringBuilder("result: song=").Append(gc.songID)
            .Append(" difficulty=").Append(difficulty)
            .Append(" score=").Append(gc.score.ToString(inv))
            .Append(" accuracy=").Append(gc.GetAccuracy().ToString("0.00", inv));
        // A count per grade, in the table's order.
        foreach (var g in gc.playScore.grades.Rows)
            line.Append(' ').Append(g.logKey).Append('=').Append(gc.playScore.CountOf(g.rating).ToString(inv));
        return line.ToString();
    }

    /// <summary>Writes the play's result line to the log.</summary>
    public static void ReportResult(GameController gc) => Debug.Log(ResultLine(gc));

    /// <summary>A command-line song in a run without a window: nobody is there to choose what comes next.</summary>
    static bool HeadlessCommandLine => LaunchedFromCommandLine && World.Current is { Options.Headless: true };

    /// <summary>
    /// The play has nothing more to show (the result report is complete, or the game-over screen is up):
    /// a command-line run without a window ends here with exit code 0; otherwise the player chooses.
    /// </summary>
    public static void PlayOver(bool lost = false)
    {
        // A lost song is not a played one: a command-line run says so by its exit code too.
        if (HeadlessCommandLine) Application.Quit(lost ? 1 : 0);
    }

    /// <summary>
    /// Leaves the song for <paramref name="scene"/> (home, song list or a live event's scene); when that
    /// scene is not registered, for the start scene. A command-line run without a window ends instead.
    /// </summary>
    public static void GoHome(string scene)
    {
        var w = World.Current;
        if (w is null) return;
        if (HeadlessCommandLine)
        {
            Application.Quit(0);
            return;
        }
        if (scene.Length > 0 && scene != GameController.GameSceneName && w.Scenes.IsRegistered(scene))
        {
            w.Scenes.LoadScene(scene);
            return;
        }
        Debug.Log("Scene '" + scene + "' is not available; returning to the start scene");
        Leave(false);
    }

    /// <summary>Ends a command-line run without a window, or returns to the start scene.</summary>
    public static void Leave(bool failed)
    {
        var w = World.Current;
        if (w is null) return;
        if (HeadlessCommandLine)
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
        // The start scene knows nothing of the loading overlay of the scene change: it goes here.
        var overlay = SceneLoading.Instance;
        if (overlay.IsShown) overlay.EndLoading();
    }
}
