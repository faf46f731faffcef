namespace BeatDuel.Game.Gameplay;

/// <summary>The short messages a play shows the player.</summary>
public interface IPlayToasts
{
    void Show(string message);
}
