using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Menus;

/// <summary>
/// A headless world with the whole game registered and its services started, a window of the asked
/// size, and clicks and keys sent through the real pointer dispatch.
/// </summary>
internal sealed class MenuWorld : IDisposable
{
    public TestWorld T { get; }
    public World World => T.World;

    public MenuWorld(int width = 1280, int height = 720, string? dataDir = null, Action<MenuWorld>? beforeServices = null)
    {
        T = new TestWorld(dataDir);
        // Menu tests are about choices, not threads: a song's tracks are read at once. Read off the main
        // thread they could miss the player's time limit on a busy machine, as the fake clock runs ahead.
        World.Scenes.sceneLoaded += (scene, _) =>
        {
            foreach (var root in scene.GetRootGameObjects())
                foreach (var p in root.GetComponentsInChildren<MusicPlayer>(true)) p.readFile = TracksAtOnce.Read;
        };
        World.ScreenWidth = width;
        World.ScreenHeight = height;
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

    /// <summary>
    /// Waits until the ads manager holds a loaded rewarded ad: the stand-in networks load on their workers,
    /// which a busy machine may not have run by the time a test's frames have.
    /// </summary>
    public void WaitForRewardedAd() =>
        T.WaitReal(() => AdsManager.ins is { rewardedAd: { } ad } && ad.CanShowAd(), () => "no rewarded ad loaded");

    /// <summary>Waits for a scene change to land.</summary>
    public void WaitFor(string scene, int maxFrames = 600) => StepUntil(() => Active == scene, maxFrames);

    /// <summary>Waits for a scene change that needs work off the main thread first (a pack download), in real time.</summary>
    public void WaitForReal(string scene) => TestWorld.Until(() => Step(), () => Active == scene, 0, () => "'" + scene + "' did not open; active: " + Active);

    /// <summary>The first object of that name in the loaded scenes (inactive ones too).</summary>
    public GameObject Find(string name) => TryFind(name) ?? throw new Xunit.Sdk.XunitException("no object '" + name + "' in " + Active);

    public GameObject? TryFind(string name)
    {
        foreach (var s in World.Scenes.Loaded)
            foreach (var root in s.GetRootGameObjects())
                if (Search(root.transform, name) is { } found) return found.gameObject;
        return null;
    }

    /// <summary>The first object of that name under a root (inactive ones too).</summary>
    public static GameObject FindIn(Component root, string name)
    {
        foreach (var t in root.GetComponentsInChildren<Transform>(true))
            if (t.gameObject.name == name) return t.gameObject;
        throw new Xunit.Sdk.XunitException("no " + name + " under " + root.gameObject.name);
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
    }
}
