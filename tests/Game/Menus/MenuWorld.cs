using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game;

namespace BeatDuel.Tests.Game.Menus;

/// <summary>
/// A headless world with the whole game registered and its services started, a window of the asked
/// size, and clicks and keys sent through the real pointer dispatch. Resets every class-wide value
/// the menus and their services keep.
/// </summary>
internal sealed class MenuWorld : IDisposable
{
    public TestWorld T { get; }
    public World World => T.World;

    public MenuWorld(int width = 1280, int height = 720, string? dataDir = null, Action<MenuWorld>? beforeServices = null)
    {
        ResetStatics();
        T = new TestWorld(dataDir);
        World.ScreenWidth = width;
        World.ScreenHeight = height;
        StaticGameConfig.ResetToDefaults();
        GameBootstrap.Register(World);
        beforeServices?.Invoke(this);
        GameBootstrap.StartServices(World);
    }

    public string Active => World.Scenes.ActiveScene.name;

    public IReadOnlyList<string> Sounds => ((SilentAudioBackend)World.Audio).OneShotLog;

    public int SoundCount(string name) => Sounds.Count(s => s == name);

    public void Step(int frames = 1) => T.Step(frames);

    public void Seconds(float s) => T.Step((int)MathF.Ceiling(s * 60f));

    public void StepUntil(Func<bool> condition, int maxFrames = 600) => T.StepUntil(condition, maxFrames);

    /// <summary>Loads a scene and waits until it is the active one and has started.</summary>
    public void Load(string scene)
    {
        World.Scenes.LoadScene(scene);
        StepUntil(() => Active == scene, 10);
        Step(2);
    }

    /// <summary>Waits for a scene change to land.</summary>
    public void WaitFor(string scene, int maxFrames = 600) => StepUntil(() => Active == scene, maxFrames);

    /// <summary>Waits for a scene change that needs work off the main thread first (a pack download), in real time.</summary>
    public void WaitForReal(string scene, double seconds = 20)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (Active != scene)
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new Xunit.Sdk.XunitException("'" + scene + "' did not open; active: " + Active);
            Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>The first object of that name in the loaded scenes (inactive ones too).</summary>
    public GameObject Find(string name) => TryFind(name) ?? throw new Xunit.Sdk.XunitException("no object '" + name + "' in " + Active);

    public GameObject? TryFind(string name)
    {
        foreach (var s in World.Scenes.Loaded)
            foreach (var root in s.GetRootGameObjects())
                if (Search(root.transform, name) is { } found) return found.gameObject;
        return null;
    }

    static Transform? Search(Transform t, string name)
    {
        if (t.gameObject.name == name) return t;
        for (int i = 0; i < t.childCount; i++)
            if (Search(t.GetChild(i), name) is { } f) return f;
        return null;
    }

    public T1 Component<T1>(string name) where T1 : Component => Find(name).GetComponent<T1>()!;

    /// <summary>The screen point at the middle of an object's rectangle.</summary>
    public Vector2 CenterOf(string name) => ((RectTransform)Find(name).transform).WorldRect.center;

    /// <summary>A left click at the middle of the named object, through the pointer dispatch (what covers it takes it).</summary>
    public void Click(string name) => ClickAt(CenterOf(name));

    public void ClickAt(Vector2 p)
    {
        World.Input.SetMousePosition(p);
        World.Input.SetMouseButton(0, true);
        Step();
        World.Input.SetMouseButton(0, false);
        Step();
    }

    /// <summary>Two clicks in two frames, as fast as a person can.</summary>
    public void DoubleClick(string name)
    {
        var p = CenterOf(name);
        for (int i = 0; i < 2; i++)
        {
            World.Input.SetMousePosition(p);
            World.Input.SetMouseButton(0, true);
            Step();
            World.Input.SetMouseButton(0, false);
            Step();
        }
    }

    public void Key(KeyCode key)
    {
        World.Input.SetKey(key, true);
        Step();
        World.Input.SetKey(key, false);
        Step();
    }

    public void Resize(int width, int height)
    {
        World.ScreenWidth = width;
        World.ScreenHeight = height;
    }

    public bool Shown(string name) => TryFind(name) is { } go && go.activeInHierarchy;

    public void Dispose()
    {
        T.Dispose();
        ResetStatics();
        // Menu tests start at home; later tests (the loading scene's) expect the shipped first scene.
        GameBootstrap.FirstScene = LoadingScene.Name;
    }

    public static void ResetStatics()
    {
        StaticGameConfig.ResetToDefaults();
        HomeController.cameFromSong = false;
        LevelController.ins = null;
        LevelController.ServerWeekBannerCount = null;
        LevelController.IsWeekSelectActive = null;
        LevelController.StageInstrumentalOf = null;
        AdsManager.ins = null;
        RemoteConfig.ins = null;
        GameStatic.ins = null;
        GameController.THIS = null;
        WeekSelect.ins = null;
        WeekSelect.bannerSource = null;
        EventCatalog.Reset();
        EventController.ins = null;
        SceneController.packSource = new AssetDeliveryPackSource();
        CanvasHelper.ResetShared();
        BannerArea.heightDevideWidth = 0;
        Haptics.enabled = true;
        Haptics.ResetCounts();
        GameToast.lastMessage = null;
        Analytics.Clear();
        LaunchArgs.Song = null;
        LaunchArgs.Difficulty = null;
        LaunchArgs.Autoplay = false;
        LaunchArgs.Scene = null;
        GameBootstrap.FirstScene = LoadingScene.Name;
        SongRunner.ResetStartScene();
    }
}
