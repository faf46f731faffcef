using System.Numerics;
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Ui;

namespace BeatDuel.Tests.Game.Menus;

/// <summary>A phone for the canvas helpers: size, orientation and safe area set by the test.</summary>
internal sealed class FakePhone : IScreenInfo
{
    public bool isMobile { get; set; } = true;
    public DeviceOrientation orientation { get; set; } = DeviceOrientation.Portrait;
    public int width { get; set; } = 1080;
    public int height { get; set; } = 2400;
    public Rect safeArea { get; set; } = new(0, 0, 1080, 2400);
}

/// <summary>Safe area, scale match and the screen record of the canvas helpers; every menu screen at every window shape.</summary>
public sealed class CanvasFitTests : IDisposable
{
    readonly TestWorld tw = new();

    public void Dispose() => tw.Dispose();

    static CanvasHelper MakeCanvas(string name = "Canvas")
    {
        var root = new GameObject(name, typeof(RectTransform));
        root.AddComponent<Canvas>();
        var safe = new GameObject(CanvasHelper.SafeAreaName, typeof(RectTransform));
        safe.transform.SetParent(root.transform, false);
        ((RectTransform)safe.transform).Stretch();
        return root.AddComponent<CanvasHelper>();
    }

    [Theory]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1440, 2560, 0f)]
    [InlineData(1080, 2400, 0f)]
    [InlineData(750, 1334, 0f)]
    [InlineData(720, 1280, 0f)]
    [InlineData(1536, 2048, 1f)]
    [InlineData(1200, 1920, 1f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(800, 600, 1f)]
    public void The_canvas_follows_the_height_only_when_the_screen_is_wider_than_9_by_16(int w, int h, float match) =>
        Assert.Equal(match, CanvasScaleMatchModifier.MatchFor(w, h, new Vector2(640f, 1137.7778f)));

    [Fact]
    public void A_phone_safe_area_sets_the_safe_child_anchors()
    {
        var phone = new FakePhone { safeArea = new Rect(0, 132, 1080, 2148) };
        CanvasHelper.screen = phone;
        var h = MakeCanvas();
        tw.Step();
        Assert.Equal(0f, h.safeAreaRect!.anchorMin.X, 4);
        Assert.Equal(0.055f, h.safeAreaRect.anchorMin.Y, 4);
        Assert.Equal(1f, h.safeAreaRect.anchorMax.X, 4);
        Assert.Equal(0.95f, h.safeAreaRect.anchorMax.Y, 4);
    }

    [Fact]
    public void Turning_a_phone_raises_one_orientation_change_and_refits_a_moved_safe_area_in_that_frame()
    {
        var phone = new FakePhone();
        CanvasHelper.screen = phone;
        var a = MakeCanvas("A");
        var b = MakeCanvas("B");
        tw.Step();
        int turns = 0, resizes = 0;
        Vector2 anchorAtEvent = default;
        CanvasHelper.onOrientationChange += () => { turns++; anchorAtEvent = b.safeAreaRect!.anchorMin; };
        CanvasHelper.onResolutionChange += () => resizes++;
        Assert.False(CanvasHelper.isLandscape);
        phone.orientation = DeviceOrientation.LandscapeLeft;
        phone.width = 2400;
        phone.height = 1080;
        phone.safeArea = new Rect(120, 0, 2160, 1080);
        tw.Step();
        Assert.Equal(1, turns);
        Assert.Equal(0, resizes);
        Assert.True(CanvasHelper.isLandscape);
        Assert.Equal(Vector2.Zero, anchorAtEvent);
        Assert.Equal(0.05f, b.safeAreaRect!.anchorMin.X, 4);
        Assert.Equal(0.05f, a.safeAreaRect!.anchorMin.X, 4);
        phone.orientation = DeviceOrientation.LandscapeRight;
        tw.Step();
        Assert.Equal(2, turns);
        Assert.True(CanvasHelper.isLandscape);
        phone.orientation = DeviceOrientation.PortraitUpsideDown;
        tw.Step();
        Assert.False(CanvasHelper.isLandscape);
    }

    [Theory]
    [InlineData(600, 800, false)]
    [InlineData(800, 800, false)]
    [InlineData(1024, 768, true)]
    public void Resizing_the_window_raises_one_resolution_change(int w, int h, bool landscape)
    {
        tw.World.ScreenWidth = 800;
        tw.World.ScreenHeight = 600;
        MakeCanvas();
        tw.Step();
        int resizes = 0;
        CanvasHelper.onResolutionChange += () => resizes++;
        tw.World.ScreenWidth = w;
        tw.World.ScreenHeight = h;
        tw.Step(3);
        Assert.Equal(1, resizes);
        Assert.Equal(landscape, CanvasHelper.isLandscape);
    }

    [Fact]
    public void Without_a_live_canvas_the_sizes_are_the_window_size()
    {
        tw.World.ScreenWidth = 1024;
        tw.World.ScreenHeight = 768;
        Assert.Equal(new Vector2(1024, 768), CanvasHelper.GetCanvasSize());
        Assert.Equal(new Vector2(1024, 768), CanvasHelper.GetSafeAreaSize());
    }

    [Fact]
    public void A_helper_of_a_later_scene_keeps_the_first_record_so_a_change_made_meanwhile_is_seen()
    {
        tw.World.ScreenWidth = 800;
        tw.World.ScreenHeight = 600;
        var first = MakeCanvas();
        tw.Step();
        EngineObject.Destroy(first.gameObject);
        tw.Step();
        tw.World.ScreenWidth = 600;
        tw.World.ScreenHeight = 800;
        tw.Step();
        int resizes = 0;
        CanvasHelper.onResolutionChange += () => resizes++;
        MakeCanvas();
        tw.Step(2);
        Assert.Equal(1, resizes);
    }
}

/// <summary>Every button of every menu screen is on screen and takes its own clicks, at each window shape.</summary>
public sealed class MenuLayoutTests
{
    // The registered scenes whose buttons are not checked here, and why; every other one is, so a new
    // screen's buttons are checked the day it is registered.
    static readonly Dictionary<string, string> NotChecked = new(StringComparer.Ordinal)
    {
        [SceneNames.Loading] = "no buttons: it moves on to Home once the bundles are read",
        [SceneNames.LevelSelect] = "its song rows scroll: the lower ones sit below the window and under the banner until scrolled to "
                                   + "(ScreenLayoutTests checks the rows that show)",
        [SceneNames.TestMap] = "no buttons: it starts its song in the Game scene at once",
        // Developer screens; the overlap walk (ScreenLayoutTests) reads them.
        [SceneNames.Demo] = "one button only",
        [SceneNames.DataCheck] = "no buttons: a report",
        [SceneNames.BackendDemo] = "it opens the rate prompt over its banners at start, so their buttons are covered on purpose",
    };

    // The scenes that need more than a load and a moment before their buttons can be checked; each opens its scene.
    static readonly Dictionary<string, Action<MenuWorld>> SetUps = new(StringComparer.Ordinal)
    {
        // The bench's singer row shows both its buttons only between its ends.
        [SceneNames.TestCharacter] = m =>
        {
            m.Load(SceneNames.TestCharacter);
            m.Click("NextSinger");
        },
        // Opened before any bundle is read, it goes through the loading scene (which reads its pictures) and back.
        [SceneNames.ImageList] = m =>
        {
            m.World.Scenes.LoadScene(SceneNames.ImageList);
            m.WaitFor(SceneNames.Loading);
            m.WaitFor(SceneNames.ImageList);
            m.Seconds(0.8f);
        },
        // The demo's greeting toast floats over its buttons for a moment.
        [SceneNames.Widgets] = m =>
        {
            m.Load(SceneNames.Widgets);
            m.Seconds(4f);
        },
        // It plays the song the play state holds: one is started first; in play it has one button (pause),
        // so its buttons are checked on the pause panel.
        [SceneNames.Game] = m =>
        {
            StaticGameConfig.isTestMode = true;
            Assert.True(LevelController.EnsureExists().StartGame(GameMode.FreePlay, "morning-beat", false));
            m.Load(SceneNames.Game);
            m.StepUntil(() => GameController.THIS is { gameState: GameState.PLAYING }, 900);
            m.Seconds(1f);
            m.Key(KeyCode.Escape);
            m.Seconds(0.5f);
            Assert.True(m.Shown("PauseScreen"));
        },
    };

    public static IEnumerable<object[]> Shapes()
    {
        var screens = SceneWalk.Screens(NotChecked, "Home+Settings", "WeekSelect+Locked");
        foreach (var (w, h) in new[] { (800, 600), (1024, 768), (1280, 720), (1920, 1080), (720, 1280), (1080, 1920) })
            foreach (var screen in screens)
                yield return new object[] { w, h, screen };
    }

    [Fact]
    public void The_scenes_left_out_are_registered() => Assert.Empty(SceneWalk.NotRegistered(NotChecked.Keys.Concat(SetUps.Keys)));

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_button_is_on_screen_and_not_covered(int width, int height, string screen)
    {
        using var m = new MenuWorld(width, height);
        PlayCountPrefs.SetPlayGameCount(3);
        StaticGameConfig.isShowCharacterSelect = 1;
        var parts = screen.Split('+');
        if (screen.EndsWith("Locked", StringComparison.Ordinal))
        {
            // A locked week with a best score: the lock row, the try button and the score line all show.
            LevelController.EnsureExists().currentWeek = 1;
            PlayerPrefs.SetInt("high_score_week-1", 123456);
        }
        if (SetUps.TryGetValue(parts[0], out var setUp)) setUp(m);
        else
        {
            m.Load(parts[0]);
            Assert.True(m.Active == parts[0], parts[0] + " did not open (" + m.Active + " did): give it a set-up");
            m.Seconds(0.8f);
        }
        if (screen.EndsWith("Locked", StringComparison.Ordinal))
        {
            Assert.True(m.Shown("TryWeekButton"));
            Assert.True(m.Shown("HighScore"));
        }
        if (parts.Length > 1 && parts[1] == "Settings")
        {
            m.Click("SettingsButton");
            m.Seconds(0.8f);
        }
        var ui = UiSystem.For(m.World);
        int checkedButtons = 0;
        var rects = new List<(string Name, Rect Rect, Transform T)>();
        // An open panel covers the screen under it: then only the panel's own buttons must work.
        var roots = new List<GameObject>();
        foreach (var panel in new[] { "SettingsPanel", "WeekSelect", "PauseScreen" })
            if (m.Shown(panel)) roots.Add(m.Find(panel));
        if (roots.Count == 0) roots.AddRange(m.World.Scenes.ActiveScene.GetRootGameObjects());
        foreach (var root in roots)
            foreach (var b in root.GetComponentsInChildren<Button>())
            {
                if (b.gameObject.name == "BackKey") continue;
                var r = ((RectTransform)b.transform).WorldRect;
                Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= width + 0.5f && r.yMax <= height + 0.5f,
                    b.gameObject.name + " at " + r + " leaves the " + width + "x" + height + " window");
                Assert.True(r.width >= 20 && r.height >= 20, b.gameObject.name + " is too small to hit: " + r);
                var hit = ui.RaycastGraphic(r.center);
                Assert.True(hit != null && (hit.gameObject == b.gameObject || hit.transform.IsChildOf(b.transform)),
                    b.gameObject.name + " is covered by " + (hit?.gameObject.name ?? "nothing"));
                checkedButtons++;
                rects.Add((b.gameObject.name, r, b.transform));
            }
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].Rect.Overlaps(rects[j].Rect), rects[i].Name + " overlaps " + rects[j].Name);
        // A label of the screen (not a button's own) must not run under a button.
        foreach (var root in roots)
            foreach (var t in root.GetComponentsInChildren<Text>())
            {
                if (string.IsNullOrEmpty(t.text) || t.GetComponentInParent<Button>() != null) continue;
                var r = ((RectTransform)t.transform).WorldRect;
                foreach (var (name, br, _) in rects)
                    Assert.False(r.Overlaps(br), "label " + t.gameObject.name + " " + r + " runs under " + name + " " + br);
            }
        Assert.True(checkedButtons >= 2, "only " + checkedButtons + " buttons on " + screen);
    }
}
