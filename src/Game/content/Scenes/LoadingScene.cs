using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Content;

/// <summary>
/// The start-up loading scene "Loading": the logo, the header, the progress bar, the last log lines,
/// Retry and Quit (shown on a loading error), and the asset manager with the packaged bundle and
/// picture names. It moves on to "Home" when that scene exists, else to the scene the game opened
/// with before the loading scene came first.
/// </summary>
public static class LoadingScene
{
    public const string Name = SceneNames.Loading;
    public const string HomeScene = "Home";
    /// <summary>The first scene before the loading scene: where a start goes when there is no "Home".</summary>
    public const string FallbackNextScene = "Demo";

    /// <summary>Install-time bundles of the game (folders of the streaming assets).</summary>
    public static readonly string[] InstallTimeBundles = { "ui_base" };
    /// <summary>Pictures read one by one from the streaming assets folder.</summary>
    public static readonly string[] DiscreteAssets = { "splash.png" };

    sealed class State
    {
        public string? nextSceneOverride;
    }

    /// <summary>Set before the scene starts to go elsewhere than the home screen (a command-line song start goes to "Game").</summary>
    public static string? NextSceneOverride
    {
        get => GameContext.Current.Part<State>().nextSceneOverride;
        set => GameContext.Current.Part<State>().nextSceneOverride = value;
    }

    /// <summary>Where the loading scene goes next in this world.</summary>
    public static string NextScene(World world) =>
        GameContext.Of(world).Part<State>().nextSceneOverride ?? (world.Scenes.IsRegistered(HomeScene) ? HomeScene : FallbackNextScene);

    public static void Build(Scene scene)
    {
        var world = World.Current!;
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.tag = "MainCamera";

        var managerGo = GameObject.Find(GameAssetManager.ObjectName);
        var manager = managerGo != null ? managerGo.GetComponent<GameAssetManager>() : null;
        if (manager == null)
        {
            managerGo = new GameObject(GameAssetManager.ObjectName);
            manager = managerGo.AddComponent<GameAssetManager>();
            manager.installtimeAssetPackNameList.AddRange(InstallTimeBundles);
            manager.discreteAssetNameList.AddRange(DiscreteAssets);
            manager.discreteAssetPackName = "discrete";
        }

        var root = new GameObject("LoadingCanvas", typeof(RectTransform));
        TemplateUi.MakeOverlayCanvas(root, 10);
        var bg = TemplateUi.Stretched(root, "Bg").AddComponent<Image>();
        bg.color = new Color(0.04f, 0.03f, 0.08f, 1f);

        var logoRt = TemplateUi.Anchored(root, "Logo", new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(360, 200));
        var logo = logoRt.gameObject.AddComponent<Image>();
        logo.sprite = Resources.Load<Sprite>("ui/logo");
        logo.preserveAspect = true;
        logo.raycastTarget = false;

        var headerRt = TemplateUi.Anchored(root, "Header", new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(900, 60));
        var header = TemplateUi.AddText(headerRt.gameObject, 40, TextAnchor.MiddleCenter, Color.white);
        var bar = ContentUi.MakeProgressBar(root, "ProgressBar", new Vector2(0.5f, 0.5f), new Vector2(0, -100), new Vector2(800, 40));

        var logRt = TemplateUi.Anchored(root, "Log", new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(1200, 150));
        logRt.pivot = new Vector2(0.5f, 0f);
        var log = TemplateUi.AddText(logRt.gameObject, 18, TextAnchor.LowerLeft, new Color(0.75f, 0.75f, 0.85f, 1f));

        var transition = root.AddComponent<LoadingSceneTransition>();
        var buttons = TemplateUi.Stretched(root, "ErrorButtons");
        ContentUi.MakeButton(buttons, "Retry", "Retry", new Vector2(0.5f, 0.5f), new Vector2(-130, -190), new Vector2(220, 70), transition.Retry);
        ContentUi.MakeButton(buttons, "Quit", "Quit", new Vector2(0.5f, 0.5f), new Vector2(130, -190), new Vector2(220, 70), transition.Quit);
        buttons.SetActive(false);

        transition.usingAssetPacks = false;
        transition.sceneToLoad = NextScene(world);
        transition.headerText = header;
        transition.progressBar = bar;
        transition.gameAssetManager = manager;
        transition.errorButtons = buttons;
        transition.logText = log;

        var tracking = new GameObject("AppTracking");
        tracking.AddComponent<AppTrackingController>();
        // The consent sample sits beside it; on the desktop there is nothing to ask.
        tracking.AddComponent<AppTrackingTransparencyExample>();
    }
}
