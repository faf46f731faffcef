using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>
/// The Game scene's controller. Stand-in until the gameplay controller lands: it only reloads the
/// Game scene, which the play state's developer shortcuts ask for. States, the frame loop, the
/// stage set-up and scoring are still missing.
/// </summary>
public partial class GameController : Behaviour
{
    public const string GameSceneName = "Game";

    public void ReloadScene() => SceneManager.LoadScene(GameSceneName);
}
