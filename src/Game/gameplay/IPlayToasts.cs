namespace BeatDuel.Game.Gameplay;

/// <summary>The short messages a play shows the player.</summary>
public interface IPlayToasts
{
    void Show(string message);

    /// <summary>A message given as the play leaves its scene: shown on the screen the player lands on.</summary>
    void ShowOnNextScreen(string message) => Show(message);
}
