using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>
/// The second-character chooser. Stand-in until the chooser screen lands: only the class-wide list of
/// songs whose second character is free, which <see cref="Song.IsChar2Unlocked"/> reads.
/// </summary>
public partial class SwapCharacterSelect : Behaviour
{
    public static List<string> defaultUnlockSongIds = new() { "tutorial" };
}
