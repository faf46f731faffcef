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
        var context = GameContext.Of(world);
        var current = context.Service<IStagePreview>();
        if (current is not PreviewClip) context.Register<IStagePreview>(new PreviewClip(current));
        context.Register<IWeekSelectScreen>(new WeekSelectScreen());
    }

    // A stage template is named after its song ("maps/" + id).
    sealed class PreviewClip(IStagePreview? stageInstrumental) : IStagePreview
    {
        public AudioClip? InstrumentalOf(GameObject stage) =>
            stageInstrumental?.InstrumentalOf(stage) ?? (SafeId.IsValid(stage.name) ? Resources.Load<AudioClip>("MusicData/" + stage.name + "_Music") : null);
    }

    sealed class WeekSelectScreen : IWeekSelectScreen
    {
        public bool IsActive
        {
            get
            {
                var panel = WeekSelect.ins;
                return panel != null && panel.isActiveAndEnabled;
            }
        }
    }

    /// <summary>The camera every menu scene has (the canvases draw over it).</summary>
    public static Camera Camera()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.orthographicSize = 5f;
        cam.transform.position = new Vector3(0, 0, -10);
        return cam;
    }
}
