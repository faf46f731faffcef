namespace BeatDuel.Game.Ads;

/// <summary>
/// What the revive offer asks of the game it interrupts: go on with full health, or end in the
/// game-over screen. The game controller of the song being played provides it.
/// </summary>
public interface IReviveTarget
{
    /// <summary>Counts the revival, refills health and starts play again through the start count.</summary>
    void Revival();
    /// <summary>Ends the run in the game-over screen.</summary>
    void gameOver();
}
