using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Menus;

/// <summary>
/// The song scene load of the free-play rows (the screen itself leaves through its
/// <see cref="SceneController"/>): the scene names, and a load that refuses an unknown name with a log
/// line instead of leaving the screen waiting for a scene that never comes.
/// </summary>
public static class FreePlaySceneChange
{
    public const string SCENE_HOME = SceneNames.Home;
    public const string SCENE_MODE_SELECT = SceneNames.ModeSelect;
    public const string SCENE_LEVEL_SELECT = SceneNames.LevelSelect;
    public const string SCENE_GAME = SceneNames.Game;

    /// <summary>Starts loading a scene (it activates once loaded); null when there is no such scene.</summary>
    public static SceneLoadOperation? LoadSceneAsync(string name)
    {
        var scenes = World.Current?.Scenes;
        if (scenes is null || !scenes.IsRegistered(name))
        {
            Debug.LogError("There is no scene '" + name + "'; staying on this screen");
            return null;
        }
        return scenes.LoadSceneAsync(name);
    }
}
