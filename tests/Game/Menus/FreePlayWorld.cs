using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game;
using BeatDuel.Tests.Game.Ads;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Ui;

namespace BeatDuel.Tests.Game.Menus;

/// <summary>
/// A headless world with the whole game registered, fast stand-in ads, and the free-play scene
/// "LevelSelect" loaded over either the built-in catalogue or a catalogue made for the test. Clicks go
/// through the real pointer path, at the centre of a named object on screen.
/// </summary>
internal sealed class FreePlayWorld : IDisposable
{
    public AdsWorld Ads { get; }
    public TestWorld T => Ads.T;
    public World World => T.World;
    public AdsManager? Manager { get; private set; }
    public readonly List<string> LoadedScenes = new();

    public FreePlayWorld(StandInAdsScript? ads = null, bool startAds = true)
    {
        Ads = new AdsWorld();
        GameBootstrap.Register(World);
        World.Scenes.sceneLoaded += (s, _) => LoadedScenes.Add(s.name);
        if (startAds) Manager = Ads.StartManager(ads ?? AdsWorld.FastScript());
    }

    /// <summary>Steps until the condition holds, in real time: pack deliveries work off the main thread.</summary>
    public void WaitReal(Func<bool> condition) => T.WaitReal(condition);

    /// <summary>The play state over a catalogue made for the test (before the scene loads).</summary>
    public LevelController UseCatalogue(IEnumerable<Song> songs)
    {
        var data = new SongData();
        data.listSong.AddRange(songs);
        var go = new GameObject("LevelController");
        go.SetActive(false);
        var lc = go.AddComponent<LevelController>();
        lc.songData = data;
        go.SetActive(true);
        return lc;
    }

    /// <summary>Songs "s0000", "s0001" … with names and singers in Vietnamese; every other one carries its own icons.</summary>
    public static List<Song> MakeSongs(int n, bool icons = false)
    {
        var list = new List<Song>(n);
        for (int i = 0; i < n; i++)
        {
            var s = new Song("s" + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture), null,
                "Bài Hát Số " + i, i % 2 == 0 ? "Đức Anh" : "Ngọc Lan", false, false, true, true) { week = i / 10 };
            if (icons && i % 2 == 0)
            {
                s.myCharacterIcon = Icon(i, 64, 64);
                s.opCharacterIcon = Icon(i + 100000, 64, 32);
            }
            list.Add(s);
        }
        return list;
    }

    static Sprite Icon(int seed, int w, int h) =>
        Sprite.Create(Texture2D.Solid(w, h, new Color(seed % 7 / 7f, 0.5f, 0.5f, 1f)), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));

    /// <summary>Loads "LevelSelect" and steps until its screen has started.</summary>
    public FreePlayController Open()
    {
        World.Scenes.LoadScene(LevelSelectScene.Name);
        Step(3);
        return Screen;
    }

    public FreePlayController Screen => EngineObject.FindObjectOfType<FreePlayController>()!;
    public ListSongController List => EngineObject.FindObjectOfType<ListSongController>()!;
    public RecyclingListView Scroller => List.scroller!;
    public string ActiveScene => World.Scenes.ActiveScene.name;

    public void Step(int frames = 1) => Ads.Step(frames);
    public void Wait(double seconds) => Ads.Wait(seconds);

    public void StepUntil(Func<bool> condition, int maxFrames = 600) => TestWorld.Until(() => Step(), condition, maxFrames);

    /// <summary>The shown song row of a song, or null when it is not on screen.</summary>
    public SongUI? Row(string id)
    {
        foreach (var c in Scroller.ShownCells)
            if (c is SongUI ui && ui.songID == id && ui.gameObject.activeInHierarchy) return ui;
        return null;
    }

    /// <summary>Scrolls the song's row to the top of the list and gives it.</summary>
    public SongUI Show(string id)
    {
        Scroller.JumpToDataIndex(List.listSongs.FindIndex(s => s.id == id));
        Step();
        return Row(id) ?? throw new Xunit.Sdk.XunitException("no row for " + id);
    }

    /// <summary>A press and release at the centre of the object, a frame each.</summary>
    public void Click(GameObject go)
    {
        var rt = (RectTransform)go.transform;
        var r = rt.WorldRect;
        var p = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        World.Input.SetMousePosition(p);
        World.Input.SetMouseButton(0, true);
        Step();
        World.Input.SetMouseButton(0, false);
        Step();
    }

    public void Click(Component c) => Click(c.gameObject);

    public void PressKey(KeyCode key)
    {
        World.Input.SetKey(key, true);
        Step();
        World.Input.SetKey(key, false);
        Step();
    }

    public GameObject Find(string name) => GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException("no object " + name);

    public static int Lines(string fragment) =>
        Debug.History.Count(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        Ads.Dispose();
    }
}
