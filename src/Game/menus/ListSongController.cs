using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>
/// The song list screen. Stand-in until the song list screen lands: only its class-wide id lists and a
/// <see cref="reload"/> that has no cells to refresh yet.
/// </summary>
public partial class ListSongController : Behaviour
{
    /// <summary>The built-in song ids, in catalogue order; the first one is the default song id.</summary>
    public static List<string> listSongIds = new()
    {
        "tutorial", "morning-beat", "city-lights", "neon-rush",
        "night-drive", "thunder-step", "star-chaser", "final-duel",
    };

    /// <summary>Songs the unlock set-up always unlocks (compared without case).</summary>
    public static List<string> listSongIdsDefaultUnlock = new() { "tutorial", "morning-beat" };

    /// <summary>Reloads the visible cells from the data; there are no cells yet.</summary>
    public void reload() { }
}
