
namespace BeatDuel.Game.Songs;

/// <summary>
/// Delivers the asset pack of a song whose stage is not part of the build. The scene switcher polls
/// it once per fixed step: <see cref="isDone"/> ends the wait, <see cref="hasAsset"/> tells success.
/// </summary>
public interface ISongPackSource
{
    /// <summary>Starts fetching the song's pack; clears <see cref="isDone"/> and the delivered asset.</summary>
    void LoadPack(Song song);
    bool isDone { get; }
    /// <summary>True when the pack arrived; false after a failure.</summary>
    bool hasAsset { get; }
    /// <summary>What the overlay shows while the pack downloads.</summary>
    string statusText { get; }
}
