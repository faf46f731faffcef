using BeatDuel.Engine;

namespace BeatDuel.Game.Songs;

/// <summary>
/// The song list screen as the saved data sees it, through <see cref="GameStatic.listSongController"/>:
/// an unlock reloads its cells. The song list controller is the one kind.
/// </summary>
public abstract class SongListScreen : Behaviour
{
    /// <summary>Shows the list again, with the songs' current state.</summary>
    public abstract void reload();
}
