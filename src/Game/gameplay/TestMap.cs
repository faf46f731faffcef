using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// A developer aid for a scene built around one stage: in developer runs it starts that stage's song
/// (the stage object's name is the song id) in free play at once, straight into "Game", and the song's
/// set-up plays it on this stage. One per run: it is kept across scene loads, and a second copy removes
/// itself at creation, so it neither starts a second song nor takes the first one's place.
/// </summary>
public class TestMap : SingletonBehaviour<TestMap>
{
    /// <summary>The stage to play (a template, or an object kept with this one across the scene load).</summary>
    public MapData? mapData;

    const string GameSceneName = GameController.GameSceneName;

    [NotCopied] bool isCopy;

    protected override void Awake() => isCopy = !DestroyIfDuplicate();

    protected override void Start()
    {
        if (isCopy || mapData == null || !GameController.developerMode) return;
        LevelController.EnsureExists().StartGame(GameMode.FreePlay, mapData.gameObject.name, false);
        SceneManager.LoadScene(GameSceneName);
    }

    /// <summary>The stage a developer run plays every song on: the test map's, when there is one.</summary>
    public static MapData? StageForDeveloperRun()
    {
        if (!GameController.developerMode) return null;
        var testMap = InstanceIfAny;
        return testMap != null && testMap.mapData != null ? testMap.mapData : null;
    }
}
