namespace BeatDuel.Game.Core;

/// <summary>
/// What the command line asked for, written by the program into the run's world before the first scene
/// loads and read by the game when it decides what to open. Null means "not given".
/// </summary>
public static class LaunchArgs
{
    sealed class State
    {
        public string? song, difficulty, customSong, scene;
        public bool autoplay;
    }

    static State S => GameContext.Current.Part<State>();

    /// <summary>Song id from --song.</summary>
    public static string? Song { get => S.song; set => S.song = value; }
    /// <summary>"easy", "normal" or "hard" from --difficulty.</summary>
    public static string? Difficulty { get => S.difficulty; set => S.difficulty = value; }
    /// <summary>--autoplay: the game plays the player's notes by itself.</summary>
    public static bool Autoplay { get => S.autoplay; set => S.autoplay = value; }
    /// <summary>Audio file from --custom-song.</summary>
    public static string? CustomSong { get => S.customSong; set => S.customSong = value; }
    /// <summary>The first scene the program loaded.</summary>
    public static string? Scene { get => S.scene; set => S.scene = value; }
}
