using BeatDuel.Engine;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// What the game controller asks of the in-game overlays (count-down, heads-up display, score line,
/// revival offer, result and game-over screens). The Game scene provides one; the controller calls it
/// only while it exists.
/// </summary>
public interface IGameUI
{
    /// <summary>A stage animation sequence begins: the skip button on; heads-up display and hit line off.</summary>
    void StartAnimation();
    /// <summary>Play begins (or a sequence was skipped): the skip button off; heads-up display and hit line on.</summary>
    void EndAnimation();
    /// <summary>Starts the count-down that precedes play; a running one starts over.</summary>
    void StartGameCount();
    /// <summary>Stops a running count-down (the game was paused during it).</summary>
    void StopGameCount();
    /// <summary>Rewrites the score line from the controller's counters.</summary>
    void UpdateScoreInfo();
    /// <summary>The song has ended: shows the result.</summary>
    void ShowResultScreen();
    /// <summary>The song is lost and a revival is still allowed: shows the revival offer.</summary>
    void ShowReplayScreen();
    /// <summary>The song is lost for good: shows the game-over screen (with the stage's own animation when it has one).</summary>
    void ShowGameOverScreen(Animator? customAnimator);
    /// <summary>Shows or hides the pause screen without anything else the pause button does (the application went away or came back).</summary>
    void ShowPauseScreen(bool shown) { }
}
