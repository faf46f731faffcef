using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Menus;

/// <summary>Registers the menu scenes ("Home", "ModeSelect2", "WeekSelect") and their templates.</summary>
public static class MenuScenes
{
    public static void Register(World world)
    {
        WeekSelectTemplates.Register(world);
        world.Scenes.Register(HomeScene.Name, HomeScene.Build);
        world.Scenes.Register(ModeSelectScene.Name, ModeSelectScene.Build);
        world.Scenes.Register(ModeSelectScene.WeekSelectName, ModeSelectScene.BuildWeekSelect);
        // The week preview plays the stage's own instrumental, else the song's music file.
        var current = LevelController.StageInstrumentalOf;
        if (current != (Func<GameObject, AudioClip?>)PreviewClip) stageInstrumental = current;
        LevelController.StageInstrumentalOf = PreviewClip;
        LevelController.IsWeekSelectActive = () => WeekSelect.ins != null && WeekSelect.ins.isActiveAndEnabled;
    }

    static Func<GameObject, AudioClip?>? stageInstrumental;

    // A stage template is named after its song ("maps/" + id).
    static AudioClip? PreviewClip(GameObject stage) =>
        stageInstrumental?.Invoke(stage) ?? (SafeId.IsValid(stage.name) ? Resources.Load<AudioClip>("MusicData/" + stage.name + "_Music") : null);

    /// <summary>The camera every menu scene has (the canvases draw over it).</summary>
    public static Camera Camera()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.orthographicSize = 5f;
        cam.transform.position = new Vector3(0, 0, -10);
        return cam;
    }
}
