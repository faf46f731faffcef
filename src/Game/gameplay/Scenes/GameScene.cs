using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// Builds the "Game" scene: the camera, the game statics, the stage root, the game controller with its
/// four lane anchors, note container and judgement lines, the song conductor with its music player,
/// and an overlay canvas with the health bar, the judgement popup, the score line, the count-in and the
/// overlay screens (pause, revival offer, result, game over).
/// The song itself (stage, characters, notes, chart, audio) is set up by the controller when it starts.
/// </summary>
public static class GameScene
{
    public const string Name = SceneNames.Game;

    /// <summary>The camera size the layout below is made for; the controller fits it to the window.</summary>
    public const float SceneCameraSize = 5f;
    /// <summary>Local height of the spawn row: just above the top of the view.</summary>
    public const float SpawnRowY = 6f;
    /// <summary>The top line, where a box counts as on screen (before the camera fit).</summary>
    public const float TopLineY = 5f;
    /// <summary>The miss line, below the tap line (before the camera fit).</summary>
    public const float MissLineY = -4.4f;
    /// <summary>Lane spacing when the tap area does not say.</summary>
    public const float DefaultLaneSpacing = 1.6f;

    public static void Build(Scene scene)
    {
        var lc = LevelController.EnsureExists();
        SongRunner.ApplyCommandLineDifficulty(lc);

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = SceneCameraSize;
        cam.transform.position = new Vector3(0, 0, -10);
        camGo.AddComponent<CameraBannerLift>();

        new GameObject("DebugList").AddComponent<DebugList>();
        // The in-song event bus: a stage's note-event items (its timed chart's among them) join it as the song is set up.
        new GameObject("EventHandler").AddComponent<EventHandler>();
        var background = new GameObject("Background");

        // The controller sits at the origin: its lines' local heights are world heights. The lane anchors
        // and the note container are roots at the origin too: a box's local position is then its place
        // in the lanes, and its world position takes one parent to work out, not three.
        var gcGo = new GameObject("GameController");
        var lanes = new GameObject("Lanes");
        var notes = new GameObject("Notes");
        var top = Line(gcGo, "TopLine", TopLineY);
        var miss = Line(gcGo, "MissLine", MissLineY);

        var defaultTapArea = Resources.Load<GameObject>(NoteThemeTemplates.TapAreaPath(NoteThemeTemplates.DefaultTheme));
        float spacing = defaultTapArea?.GetComponent<NoteThemeLook>()?.laneSpacing ?? DefaultLaneSpacing;
        var anchors = new Transform?[GameController.LaneCount];
        for (int i = 0; i < anchors.Length; i++)
        {
            var a = new GameObject("Lane" + i);
            a.transform.SetParent(lanes.transform, false);
            a.transform.localPosition = new Vector3((i - 1.5f) * spacing, SpawnRowY, 0);
            anchors[i] = a.transform;
        }

        var mcGo = new GameObject("MusicController");
        var playerGo = new GameObject("MusicPlayer");
        playerGo.transform.SetParent(mcGo.transform, false);

        // Awake and Start run in the order the components are added: the controller's set-up fills the
        // conductor's tick list before the conductor starts and subscribes it.
        var statics = new GameObject("GameStatic").AddComponent<GameStatic>();
        var gc = gcGo.AddComponent<GameController>();
        // The play's services, handed to the controller before its Start (its Awake reads none): the
        // configuration as it is now, the world's managers and preferences and the game's own helpers.
        var helpers = GameHelpers.Instance;
        var context = GameContext.Current;
        gc.services = new GameServices(context, lc, AdsManager.ins, PlayConfig.Snapshot())
        {
            Prefs = context.World.Prefs,
            Haptics = helpers,
            Toasts = helpers,
            Analytics = helpers,
            Exits = helpers,
        };
        var mc = mcGo.AddComponent<MusicController>();
        var player = playerGo.AddComponent<MusicPlayer>();
        mc.musicPlayer = player;

        statics.currentScreen = ScreenKind.GAME_SCREEN;
        statics.songData = lc.songData;
        statics.gameController = gc;

        gc.mainCamera = cam;
        gc.background = background;
        gc.boxsContainer = notes;
        gc.defaulBoxPos = anchors;
        gc.topTransform = top;
        gc.bottom1Transform = miss;
        gc.musicController = mc;
        gc.gDefaultTapArea = defaultTapArea;
        gc.boxSquarePrefab = Resources.Load<GameObject>(NoteThemeTemplates.ShortNotePath(NoteThemeTemplates.DefaultTheme));
        gc.boxSquareLongPrefab = Resources.Load<GameObject>(NoteThemeTemplates.LongNotePath(NoteThemeTemplates.DefaultTheme));
        gc.touchEffectPrefab = Resources.Load<GameObject>(StageTemplates.TouchEffectPath);

        BuildOverlay(gc);
    }

    // A registered template, or none (then the piece is built in place).
    static GameObject? Template(string path) =>
        World.Current is { } w && w.Resources.IsRegistered(path) ? w.Resources.Load<GameObject>(path) : null;

    /// <summary>The count-down's pictures, "GO" first: at step k the element k − 1 shows, so "3", "2", "1", "GO".</summary>
    public static readonly string[] CountDownSprites = { "ui/count_go", "ui/count_1", "ui/count_2", "ui/count_3" };

    static GameObject?[] CountDownPictures(GameObject panel)
    {
        var list = new GameObject?[CountDownSprites.Length];
        for (int i = 0; i < list.Length; i++)
        {
            var sprite = TemplateUi.LoadSprites(new[] { CountDownSprites[i] }, new Color(1f, 0.8f, 0.2f, 1f))[0];
            // The picture's own size, scaled down a little for the 720-high reference canvas.
            var size = new Vector2(sprite.rect.width, sprite.rect.height) * 0.8f;
            if (size.X < 8f || size.Y < 8f) size = new Vector2(160, 220);
            var rt = TemplateUi.Anchored(panel, "CountDown" + i, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
            var img = rt.gameObject.AddComponent<Image>();
            img.sprite = sprite;
            img.raycastTarget = false;
            rt.gameObject.SetActive(false);
            list[i] = rt.gameObject;
        }
        return list;
    }

    static Transform Line(GameObject parent, string name, float y)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(0, y, 0);
        return go.transform;
    }

    /// <summary>The order of the song's overlay canvas (score line, pause panel, result).</summary>
    public const int OverlaySortingOrder = 10;

    static void BuildOverlay(GameController gc)
    {
        var root = new GameObject("GameCanvas", typeof(RectTransform));
        TemplateUi.MakeOverlayCanvas(root, OverlaySortingOrder);
        var overlay = root.AddComponent<GameUI>();
        // Everything of the overlay sits in a holder that ends above the bottom banner (it stays from the
        // second song on), and the 1280 x 720 layout is scaled to fit what the banner leaves free.
        var canvasGo = TemplateUi.Stretched(root, "Play");
        root.GetComponent<BannerFit>()!.content = (RectTransform)canvasGo.transform;
        overlay.controller = gc;
        gc.gameUI = overlay;

        var barTemplate = Template(GameplayTemplates.HealthBarPath);
        GameObject barGo;
        if (barTemplate != null) barGo = EngineObject.Instantiate(barTemplate, canvasGo.transform, false);
        else
        {
            barGo = new GameObject("HealthBar", typeof(RectTransform));
            barGo.transform.SetParent(canvasGo.transform, false);
            GameplayTemplates.BuildHealthBar(barGo);
        }
        var barRt = (RectTransform)barGo.transform;
        barRt.anchorMin = barRt.anchorMax = barRt.pivot = new Vector2(0.5f, 1f);
        barRt.anchoredPosition = new Vector2(0, -70);
        gc.healthBar = barGo.GetComponent<HealthBar>();
        overlay.listStartGame.Add(barGo);

        var popupTemplate = Template(GameplayTemplates.JudgementPopupPath);
        GameObject popupGo;
        if (popupTemplate != null) popupGo = EngineObject.Instantiate(popupTemplate, canvasGo.transform, false);
        else
        {
            popupGo = new GameObject("JudgementPopup", typeof(RectTransform));
            popupGo.transform.SetParent(canvasGo.transform, false);
            GameplayTemplates.BuildJudgementPopup(popupGo);
        }
        var popupRt = (RectTransform)popupGo.transform;
        popupRt.anchorMin = popupRt.anchorMax = popupRt.pivot = new Vector2(0.5f, 0.5f);
        popupRt.anchoredPosition = new Vector2(0, 120);
        gc.sceneTextScoreBonusEffect = popupGo.GetComponent<TextScoreBonusEffect>();

        var scoreRt = TemplateUi.Anchored(canvasGo, "ScoreInfo", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(1000, 70));
        overlay.textInfo = TemplateUi.AddText(scoreRt.gameObject, 24, TextAnchor.MiddleCenter, Color.white);
        overlay.listStartGame.Add(scoreRt.gameObject);

        // The song's progress along the top, above the health bar; shown while the song plays.
        var timeBar = MusicTimeBarTemplate.Build(canvasGo.transform);
        timeBar.source = gc;
        overlay.listStartGame.Add(timeBar.gameObject);

        var countRt = TemplateUi.Anchored(canvasGo, "CountDown", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 300));
        overlay.gStartGameCountDown = countRt.gameObject;
        overlay.listCountDown = CountDownPictures(countRt.gameObject);

        GameOverlayScene.Build(canvasGo, overlay, gc);
    }
}
