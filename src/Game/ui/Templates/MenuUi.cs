using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Ui;

/// <summary>
/// Builders shared by the menu screens. Every menu canvas scales from a 720 × 1280 layout and
/// follows the window's height when the window is wider than 9:16, else its width, so the
/// 720 × 1280 middle of the layout is always on screen, above the bottom banner when one shows;
/// content sits under "SafeArea".
/// </summary>
internal static class MenuUi
{
    public static readonly Vector2 ReferenceResolution = new(720, 1280);
    public static readonly Color PanelColor = new(0.09f, 0.06f, 0.18f, 1f);
    public static readonly Color ButtonBlue = new(0.03f, 0.63f, 0.87f, 1f);
    public static readonly Color ButtonPink = new(0.87f, 0.25f, 0.55f, 1f);
    public static readonly Color ButtonGrey = new(0.35f, 0.35f, 0.42f, 1f);
    public static readonly Color Gold = new(0.98f, 0.69f, 0.37f, 1f);

    /// <summary>A menu canvas with its background picture; returns the "SafeArea" child that holds the content.</summary>
    public static GameObject Canvas(string name, int sortingOrder, string? backdrop, Color backdropTint)
    {
        var root = new GameObject(name, typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = sortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = ReferenceResolution;
        var bg = TemplateUi.Stretched(root, "Background").AddComponent<Image>();
        bg.sprite = backdrop is null ? null : Resources.Load<Sprite>(backdrop);
        // Scaled uniformly to cover the window and cropped, never stretched out of shape.
        bg.coverRect = true;
        bg.color = backdropTint;
        var safe = TemplateUi.Stretched(root, CanvasHelper.SafeAreaName);
        // The helpers find "SafeArea" when they wake, after the scene is built.
        root.AddComponent<CanvasScaleMatchModifier>();
        root.AddComponent<CanvasHelper>();
        // The whole layout shows above the bottom banner: nothing of the screen sits under it.
        var fit = root.AddComponent<BannerFit>();
        fit.designSize = ReferenceResolution;
        fit.content = (RectTransform)safe.transform;
        return safe;
    }

    public static Text Label(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, int fontSize, Color color)
    {
        var rt = TemplateUi.Anchored(parent, name, anchor, position, size);
        var t = TemplateUi.AddText(rt.gameObject, fontSize, TextAnchor.MiddleCenter, color);
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.text = text;
        return t;
    }

    /// <summary>A button with a label and the standard click feedback.</summary>
    public static Button Button(GameObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Action onClick, int fontSize = 40)
    {
        var rt = TemplateUi.Anchored(parent, name, anchor, position, size);
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = Resources.Load<Sprite>("ui/button");
        image.color = color;
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(onClick);
        rt.gameObject.AddComponent<ButtonController>();
        var text = TemplateUi.AddText(TemplateUi.Stretched(rt.gameObject, "Label"), fontSize, TextAnchor.MiddleCenter, Color.white);
        text.fontStyle = FontStyle.Bold;
        text.text = label;
        return button;
    }

    /// <summary>The screen's back key (Escape): an invisible button, so the top-most screen's key wins.</summary>
    public static Button BackKey(GameObject parent, Action onBack)
    {
        var rt = TemplateUi.Anchored(parent, "BackKey", new Vector2(0f, 0f), Vector2.Zero, Vector2.Zero);
        var image = rt.gameObject.AddComponent<Image>();
        image.color = new Color(0, 0, 0, 0);
        image.raycastTarget = false;
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.shortcut = KeyCode.Escape;
        button.onClick.AddListener(onBack);
        return button;
    }

    /// <summary>A panel over the whole safe area, hidden until opened; it enters with <see cref="ShowAnimation"/>.</summary>
    public static GameObject Panel(GameObject parent, string name, Vector2 size, ShowAnimType entrance)
    {
        // A full-size shade takes the clicks meant for the screen under the panel.
        var shade = TemplateUi.Stretched(parent, name);
        var shadeImage = shade.AddComponent<Image>();
        shadeImage.color = new Color(0f, 0f, 0f, 0.6f);
        var box = TemplateUi.Anchored(shade, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var boxImage = box.gameObject.AddComponent<Image>();
        boxImage.sprite = Resources.Load<Sprite>("ui/panel");
        boxImage.color = PanelColor;
        var anim = box.gameObject.AddComponent<ShowAnimation>();
        anim.showAnimType = entrance;
        anim.timeAnim = 0.3f;
        shade.SetActive(false);
        return shade;
    }

    public static GameObject Box(GameObject panel) => panel.transform.Find("Box")!.gameObject;
}
