using System.Collections.Frozen;
using BeatDuel.Engine;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Ui;

/// <summary>
/// Registers the code-built templates of the shared widgets and offers, and gives every scene that
/// loads a toast holder (so toasts work on any screen) and the home screen the exit prompt on the
/// back key.
/// </summary>
public static class UiTemplates
{
    public const string ToastCanvasPath = "ToastCanvas";
    public const string ExitPromptPath = "ExitPrompt";
    public const string RevivePanelPath = "ui/RevivePanel";
    public const string RewardAutoPanelPath = "ui/RewardAutoPanel";
    /// <summary>The result panel's template, which the gameplay registers (<c>GameplayTemplates</c>).</summary>
    public const string ResultPanelPath = "ui/GameResultPanel";

    /// <summary>
    /// Scenes that get the exit prompt: the home screen, where the back key has nowhere else to go.
    /// Every other screen's back key goes back a step (the Game scene's pauses).
    /// </summary>
    public static readonly FrozenSet<string> ScenesWithExitPrompt = new[] { HomeSceneName, WidgetsSceneName }.ToFrozenSet(StringComparer.Ordinal);

    // The scenes' names as the home screen and the widget demo register them.
    const string HomeSceneName = SceneNames.Home;
    const string WidgetsSceneName = SceneNames.Widgets;

    public static void Register(World world)
    {
        ToastHolder.RegisterScreen(GameContext.Of(world));
        world.Resources.RegisterTemplate(ToastManager.TemplatePath, ToastTemplate.Build);
        world.Resources.RegisterTemplate(ToastCanvasPath, ToastTemplate.BuildCanvas);
        world.Resources.RegisterTemplate(ExitPromptPath, ExitPromptTemplate.Build);
        world.Resources.RegisterTemplate(RevivePanelPath, root => WithCanvas(root, r => OfferPanelTemplates.BuildRevivePanel(r)));
        world.Resources.RegisterTemplate(RewardAutoPanelPath, root => WithCanvas(root, r => OfferPanelTemplates.BuildRewardAutoPanel(r)));
        world.Scenes.sceneLoaded += (scene, mode) => AddSceneWidgets(scene);
    }

    /// <summary>Adds the toast holder and the exit prompt to a scene that lacks them.</summary>
    public static void AddSceneWidgets(Scene scene)
    {
        if (!Has<ToastHolder>(scene)) Spawn(ToastCanvasPath);
        if (ScenesWithExitPrompt.Contains(scene.name) && !Has<ExitGamePopup>(scene)) Spawn(ExitPromptPath);
    }

    static bool Has<T>(Scene scene) where T : Component
    {
        foreach (var root in scene.GetRootGameObjects())
            if (root.GetComponentInChildren<T>(true) != null) return true;
        return false;
    }

    static void Spawn(string path)
    {
        var template = Resources.Load<GameObject>(path);
        if (template is null)
        {
            Debug.LogError("UiTemplates: no template '" + path + "'");
            return;
        }
        EngineObject.Instantiate(template).name = path;
    }

    /// <summary>Canvas sorting orders: above the scene and the loading overlay, below the stand-in ads.</summary>
    public const int PanelSortingOrder = 900;
    public const int ExitPromptSortingOrder = 1150;
    public const int ToastSortingOrder = 1200;

    /// <summary>Builds a panel template under its own overlay canvas, at <see cref="PanelSortingOrder"/>.</summary>
    public static void WithCanvas(GameObject root, Action<GameObject> build)
    {
        root.AddComponent<RectTransform>();
        TemplateUi.MakeOverlayCanvas(root, PanelSortingOrder);
        build(root);
    }
}
