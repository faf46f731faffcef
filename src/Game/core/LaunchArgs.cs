
namespace BeatDuel.Game.Core;

/// <summary>
/// What the command line asked for, set by the program before the first scene loads and read
/// by the game when it decides what to open. Null means "not given".
/// </summary>
public static class LaunchArgs
{
    /// <summary>Song id from --song.</summary>
    public static string? Song { get; set; }
    /// <summary>"easy", "normal" or "hard" from --difficulty.</summary>
    public static string? Difficulty { get; set; }
    /// <summary>--autoplay: the game plays the player's notes by itself.</summary>
    public static bool Autoplay { get; set; }
    /// <summary>Audio file from --custom-song.</summary>
    public static string? CustomSong { get; set; }
    /// <summary>The first scene the program loaded.</summary>
    public static string? Scene { get; set; }
}
