namespace BeatDuel.Game.Gameplay;

/// <summary>Where a play stands; the game controller's frame step acts on it.</summary>
public enum GameState
{
    /// <summary>Set-up or count-down running; nothing moves.</summary>
    PREPARING = 0,
    /// <summary>The song runs: notes spawn and scroll, touches are judged.</summary>
    PLAYING = 1,
    /// <summary>Paused by the player or by the application losing focus.</summary>
    PAUSE = 2,
    /// <summary>The player lost, or the game-over screen is up.</summary>
    GAME_OVER = 3,
    /// <summary>The song has ended, or the controller is leaving for another song.</summary>
    PRE_GAME_OVER = 4,
    /// <summary>The tutorial holds the song; touches are still judged.</summary>
    PAUSE_TUTORIAL = 5,
}
