using BeatDuel.Engine;

namespace BeatDuel.Game.Songs;

/// <summary>
/// The Game scene's controller as the folders below the gameplay see it, through
/// <see cref="GameStatic.gameController"/>: the play state reloads the scene with it, and the parts
/// that need more ask it for their own view (the time bar's song source, the stage host, the revive
/// target). The game controller is the one kind.
/// </summary>
public abstract class RunningGame : Behaviour
{
    /// <summary>Stops the background music and loads the Game scene again.</summary>
    public abstract void ReloadScene();
}
