using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>
/// A developer aid for a scene built around one stage: in developer runs it starts that stage's song
/// (the stage object's name is the song id) in free play at once, straight into "Game".
/// </summary>
public class TestMap : Behaviour
{
    public MapData? mapData;

    protected override void Start()
    {
        if (mapData == null || !GameController.developerMode) return;
        LevelController.EnsureExists().StartGame(GameMode.FreePlay, mapData.gameObject.name, false);
        SceneManager.LoadScene(SceneController.SCENE_GAME);
    }
}
