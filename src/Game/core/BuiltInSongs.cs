using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>
/// The built-in song id lists, kept here because the configuration (the default song) and the saved
/// data (the default unlocks) read them too; the song list shows them as
/// <c>ListSongController.listSongIds</c> and <c>listSongIdsDefaultUnlock</c>, the character swap as
/// <c>SwapCharacterSelect.defaultUnlockSongIds</c>. Each run has its own lists (a part of the world's context).
/// </summary>
public static class BuiltInSongs
{
    sealed class State
    {
        public List<string> ids = new()
        {
            "tutorial", "morning-beat", "city-lights", "neon-rush",
            "night-drive", "thunder-step", "star-chaser", "final-duel",
            "lantern-tide", "letter-market", "film-reel",
        };
        public List<string> defaultUnlockIds = new() { "tutorial", "morning-beat" };
        public List<string> secondCharacterIds = new() { "tutorial", "tamblee" };
    }

    static State S => GameContext.Current.Part<State>();

    /// <summary>The built-in song ids, in catalogue order; the first one is the default song id.</summary>
    public static List<string> ids { get => S.ids; set => S.ids = value; }

    /// <summary>Songs the unlock set-up always unlocks (compared without case).</summary>
    public static List<string> defaultUnlockIds { get => S.defaultUnlockIds; set => S.defaultUnlockIds = value; }

    /// <summary>The first built-in id of <paramref name="world"/>'s run (of a fresh run when there is no world): the default song.</summary>
    internal static string FirstIdOf(World? world)
    {
        var list = world is null ? new State().ids : GameContext.Of(world).Part<State>().ids;
        return list.Count > 0 ? list[0] : "";
    }

    /// <summary>Songs whose second character is open from the start.</summary>
    public static List<string> secondCharacterIds { get => S.secondCharacterIds; set => S.secondCharacterIds = value; }
}
