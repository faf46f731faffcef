using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Stage;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The tutorial's pointer, warning marker and dialogue box, built by code. The dialogue box is the
/// general <see cref="Dialog"/> on an overlay canvas: a panel with the speaker's portrait and the line
/// text, which the tutorial places clear of the lanes when it opens.
/// </summary>
internal static class TutorialTemplates
{
    public const int DialogSortingOrder = 900;

    public static void Register(World world)
    {
        world.Resources.RegisterTemplate(TutorialController.HandTemplate, root => Marker(root, new Color(1f, 0.95f, 0.55f, 0.95f), 0.9f));
        world.Resources.RegisterTemplate(TutorialController.WarningTemplate, root => Marker(root, new Color(1f, 0.3f, 0.25f, 0.95f), 1.2f));
        world.Resources.RegisterTemplate(TutorialController.DialogTemplate, BuildDialog);
    }

    static void Marker(GameObject root, Color tint, float size)
    {
        var sr = root.AddComponent<SpriteRenderer>();
        sr.sprite = Resources.Load<Sprite>("ui/circle") ?? Resources.Load<Sprite>("ui/white");
        sr.color = tint;
        sr.sortingOrder = 300;
        root.transform.localScale = new Vector3(size, size, 1f);
        // A gentle pulse so the hint catches the eye while the song is held.
        root.AddComponent<MarkerPulse>();
    }

    static void BuildDialog(GameObject root)
    {
        root.AddComponent<RectTransform>();
        TemplateUi.MakeOverlayCanvas(root, DialogSortingOrder);

        // The whole screen takes the tap, so a press anywhere moves the dialogue on.
        var shade = root.AddComponent<Image>();
        shade.color = new Color(0f, 0f, 0f, 0.25f);

        // Placed beside or below the lanes when it opens (see FitPanel); this is its place at 1280x720.
        var panelRect = TemplateUi.Anchored(root, PanelName, new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(1100f, 220f));
        var panel = panelRect.gameObject.AddComponent<Image>();
        panel.sprite = Resources.Load<Sprite>("ui/panel");
        panel.color = new Color(0.1f, 0.08f, 0.2f, 0.92f);
        panel.raycastTarget = false;

        // One portrait place at the panel's left for whoever speaks; the line fills the rest.
        var op = Portrait(panelRect.gameObject, "rival", "chars/rival_icon");
        var me = Portrait(panelRect.gameObject, "hero", "chars/hero_icon");

        var textRect = TemplateUi.Anchored(panelRect.gameObject, "Line", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var text = TemplateUi.AddText(textRect.gameObject, 32, TextAnchor.MiddleLeft, Color.white);
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.supportRichText = true;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 14;
        text.resizeTextMaxSize = 32;

        // With every talk, how to move it on.
        var hintRect = TemplateUi.Anchored(panelRect.gameObject, GoOnHintName, new Vector2(1f, 0f), Vector2.Zero, Vector2.Zero);
        var hint = TemplateUi.AddText(hintRect.gameObject, GoOnHintSize, TextAnchor.LowerRight, new Color(1f, 0.92f, 0.6f, 0.9f));
        hint.text = GoOnHint;
        hint.raycastTarget = false;

        var dialog = root.AddComponent<Dialog>();
        dialog.opPlayer = op;
        dialog.myPlayer = me;
        dialog.dialogText = text;
        dialog.dialogTextId = TutorialController.DialogTemplate;
        dialog.opPlayerSound = Resources.Load<AudioClip>("Audio/uiClick");
        dialog.myPlayerSound = Resources.Load<AudioClip>("Audio/hitNote");
        root.SetActive(false);
    }

    static GameObject Portrait(GameObject parent, string name, string sprite)
    {
        var rt = TemplateUi.Anchored(parent, name, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(PortraitSize, PortraitSize));
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = Resources.Load<Sprite>(sprite);
        img.preserveAspect = true;
        img.raycastTarget = false;
        rt.gameObject.SetActive(false);
        return rt.gameObject;
    }

    public const string PanelName = "Panel";
    public const float PortraitSize = 150f, Padding = 12f;
    public const string GoOnHintName = "GoOnHint";
    public const string GoOnHint = "Return or Space moves this talk on";
    public const int GoOnHintSize = 20;
    /// <summary>The strip at the panel's bottom that the go-on hint takes (canvas units).</summary>
    public const float GoOnHintHeight = 28f;

    /// <summary>
    /// Puts the dialogue's panel on a rectangle of the screen (pixels, y up), and its portrait and line
    /// inside it: the portrait a square at the left (at most <see cref="PortraitSize"/>), the line beside it.
    /// </summary>
    public static void FitPanel(Dialog dialog, Rect screenRect, float screenW, float screenH)
    {
        var panel = dialog.transform.Find(PanelName) as RectTransform;
        if (panel == null || screenW <= 0 || screenH <= 0) return;
        panel.anchorMin = new Vector2(screenRect.xMin / screenW, screenRect.yMin / screenH);
        panel.anchorMax = new Vector2(screenRect.xMax / screenW, screenRect.yMax / screenH);
        panel.pivot = new Vector2(0.5f, 0.5f);
        panel.sizeDelta = Vector2.Zero;
        panel.anchoredPosition = Vector2.Zero;
        // Canvas units per pixel: the box's canvas scales with the screen as DialogPlacement does.
        float k = 1f / DialogPlacement.Scale(screenW, screenH);
        float w = screenRect.width * k, h = screenRect.height * k;
        float p = MathF.Max(0f, MathF.Min(PortraitSize, MathF.Min(h - 2 * Padding, w * 0.3f)));
        foreach (var portrait in new[] { dialog.opPlayer, dialog.myPlayer })
        {
            if (portrait == null || portrait.transform is not RectTransform rt) continue;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0f, 0.5f);
            rt.sizeDelta = new Vector2(p, p);
            rt.anchoredPosition = new Vector2(Padding, 0f);
        }
        float hintH = panel.Find(GoOnHintName) is RectTransform ? GoOnHintHeight : 0f;
        if (dialog.dialogText != null && dialog.dialogText.transform is RectTransform line)
        {
            line.anchorMin = Vector2.Zero;
            line.anchorMax = Vector2.One;
            line.pivot = new Vector2(0.5f, 0.5f);
            line.offsetMin = new Vector2(p + 2 * Padding, Padding + hintH);
            line.offsetMax = new Vector2(-Padding, -Padding);
        }
        if (panel.Find(GoOnHintName) is RectTransform hint)
        {
            // Along the panel's bottom, right of the portrait.
            hint.anchorMin = Vector2.Zero;
            hint.anchorMax = new Vector2(1f, 0f);
            hint.pivot = new Vector2(0.5f, 0f);
            hint.offsetMin = new Vector2(p + 2 * Padding, Padding * 0.5f);
            hint.offsetMax = new Vector2(-Padding, Padding * 0.5f + GoOnHintHeight);
        }
    }

    // Over the lanes, under the Game scene's own panels (pause, result), which a player must read whole.
    public const int KeyLabelsSortingOrder = GameScene.OverlaySortingOrder - 5;
    public const int KeyLabelSize = 26;

    /// <summary>
    /// The lane keys named on the player's hit arrows ("D ←" on the left one, ...), kept there as the
    /// window changes; null without lanes on screen.
    /// </summary>
    public static GameObject? KeyLabels(GameController gc)
    {
        if (gc.listTouchEffect.Length == 0) return null;
        var root = new GameObject("TutorialKeys", typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = KeyLabelsSortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 0.5f;
        var place = root.AddComponent<LaneKeyLabels>();
        place.controller = gc;
        int n = Math.Min(gc.listTouchEffect.Length, LaneInput.LaneKeys.Length);
        place.labels = new RectTransform[n];
        for (int lane = 0; lane < n; lane++)
        {
            var rt = TemplateUi.Anchored(root, "Key" + lane, Vector2.Zero, Vector2.Zero, new Vector2(64, 34));
            // A dark plate, so the name reads over the arrow's picture.
            var plate = rt.gameObject.AddComponent<Image>();
            plate.sprite = Resources.Load<Sprite>("ui/panel");
            plate.color = new Color(0.05f, 0.04f, 0.12f, 0.6f);
            plate.raycastTarget = false;
            var text = TemplateUi.AddText(TemplateUi.Stretched(rt.gameObject, "Name"), KeyLabelSize, TextAnchor.MiddleCenter, new Color(1f, 0.95f, 0.55f, 1f));
            text.fontStyle = FontStyle.Bold;
            text.raycastTarget = false;
            text.text = LaneInput.LaneKeys[lane][0] + " " + ArrowOf(lane);
            place.labels[lane] = rt;
        }
        place.Place();
        return root;
    }

    static string ArrowOf(int lane) => lane switch { 0 => "←", 1 => "↓", 2 => "↑", _ => "→" };
}

/// <summary>Keeps each lane's key name on that lane's hit arrow, in screen fractions (so at any window size).</summary>
internal sealed class LaneKeyLabels : Behaviour
{
    [NotCopied] public GameController? controller;
    [NotCopied] public RectTransform?[] labels = Array.Empty<RectTransform?>();

    protected override void LateUpdate() => Place();

    public void Place()
    {
        var gc = controller;
        var cam = gc != null ? (gc.mainCamera != null ? gc.mainCamera : Camera.main) : null;
        if (gc == null || cam == null || Screen.width <= 0 || Screen.height <= 0) return;
        for (int lane = 0; lane < labels.Length && lane < gc.listTouchEffect.Length; lane++)
        {
            var rt = labels[lane];
            var key = gc.listTouchEffect[lane];
            if (rt == null || key == null) continue;
            // On the arrow itself: the room around the lanes is the dialogue's and the score line's.
            var p = cam.WorldToScreenPoint(key.GetComponent<SpriteRenderer>() is { } r ? new Vector3(r.WorldBounds.center, 0f) : key.transform.position);
            var at = new Vector2(p.X / Screen.width, p.Y / Screen.height);
            rt.anchorMin = rt.anchorMax = at;
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.anchoredPosition = Vector2.Zero;
        }
    }
}

/// <summary>Pulses its object's scale around the scale it started with.</summary>
internal sealed class MarkerPulse : Behaviour
{
    [NotCopied] Vector3 baseScale;

    protected override void Start() => baseScale = transform.localScale;

    protected override void Update()
    {
        float s = 1f + 0.12f * MathF.Sin(Time.unscaledTime * 8f);
        transform.localScale = baseScale * s;
    }
}
