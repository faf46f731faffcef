namespace BeatDuel.Game.Core;

/// <summary>
/// The built-in song id lists, kept here because the configuration (the default song) and the saved
/// data (the default unlocks) read them too; the song list shows them as
/// <c>ListSongController.listSongIds</c> and <c>listSongIdsDefaultUnlock</c>, the character swap as
/// <c>SwapCharacterSelect.defaultUnlockSongIds</c>.
/// </summary>
public static class BuiltInSongs
{
    /// <summary>The built-in song ids, in catalogue order; the first one is the default song id.</summary>
    public static List<string> ids = new()
    {
        "tutorial", "morning-beat", "city-lights", "neon-rush",
        "night-drive", "thunder-step", "star-chaser", "final-duel",
        "lantern-tide", "letter-market", "film-reel",
    };

    /// <summary>Songs the unlock set-up always unlocks (compared without case).</summary>
    public static List<string> defaultUnlockIds = new() { "tutorial", "morning-beat" };

    /// <summary>Songs whose second character is open from the start.</summary>
    public static List<string> secondCharacterIds = new() { "tutorial", "tamblee" };
}
