namespace BeatDuel.Game.Gameplay;

/// <summary>
/// How a play reports its result and leaves the Game scene (for a command-line run without a window,
/// how the run ends): see <see cref="SongRunner"/>, the game's own.
/// </summary>
public interface IPlayExits
{
    /// <summary>Writes the play's result line.</summary>
    void ReportResult(GameController gc);
    /// <summary>The play has nothing more to show; <paramref name="lost"/> when the song was lost.</summary>
    void PlayOver(bool lost = false);
    /// <summary>Leaves the song for a scene (home, song list, an event's scene), or the start scene when that one is missing.</summary>
    void GoHome(string scene);
    /// <summary>Leaves for the start scene; <paramref name="failed"/> when the song could not be played.</summary>
    void Leave(bool failed);
    /// <summary>Marks a song unlocked in the saved progress (the next song of a story week).</summary>
    void UnlockSong(string songId);
    /// <summary>Asks the backend once whether this game is too old to go on.</summary>
    void CheckForUpdate();
}
