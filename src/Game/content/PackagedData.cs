using BeatDuel.Game.Backend;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Content;

/// <summary>
/// The data files packaged with the game that a start cannot do without (the song catalogue and the
/// live events): whether they could be read, and reading them again for the loading scene's Retry.
/// A broken entry inside them is skipped where it is read; only a file that is missing or unreadable
/// as a whole counts here.
/// </summary>
public static class PackagedData
{
    /// <summary>Why a packaged data file cannot be used, or none.</summary>
    public static string? Problem()
    {
        if (LevelController.ins is { catalogueProblem: { } songs }) return songs;
        // Reading the events on first use also reads them now, so the answer is current.
        _ = EventCatalog.Entries;
        return EventCatalog.LoadProblem;
    }

    /// <summary>Reads the files that could not be used again (the player may have repaired them).</summary>
    public static void ReadAgain()
    {
        var lc = LevelController.ins;
        if (lc != null && lc.catalogueProblem is not null)
        {
            lc.songData = SongCatalog.LoadMain();
            lc.catalogueProblem = SongCatalog.LoadProblem;
            lc.UpdateListSong();
            BackendSync.MergeStoredSongs();
        }
        if (EventCatalog.LoadProblem is not null) EventCatalog.Reset();
    }
}
