/*
 * Assembles the progress bar and the captioned button from template rectangles, images and text,
 * so that the loading screen and the mobile-data question share one look. Each builder anchors a
 * rectangle under the given parent, adds its parts and returns the component the caller goes on to
 * use.
 */
using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Content;

/// <summary>Small builders for the loading screen, the progress bars and the mobile-data question.</summary>
internal static class ContentUi
{
    public static readonly Color Panel = new(0.08f, 0.06f, 0.16f, 0.96f);
    /// <summary>
    /// Tints both the bar's fill and the button's picture, so a change here shows in both.
    /// </summary>
    public static readonly Color Accent = new(0.63f, 0.87f, 1f, 1f);

    /// <summary>A slider-backed progress bar with its percent label, anchored at a point.</summary>
    public static ProgressBar MakeProgressBar(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = TemplateUi.Anchored(parent, name, anchor, position, size);
        var back = rt.gameObject.AddComponent<Image>();
        back.color = new Color(0f, 0f, 0f, 0.6f);
        back.raycastTarget = false;
        var fillArea = TemplateUi.Stretched(rt.gameObject, "Fill Area");
        var fill = TemplateUi.Stretched(fillArea, "Fill");
        var fillImage = fill.AddComponent<Image>();
        fillImage.color = Accent;
        fillImage.raycastTarget = false;
        var slider = rt.gameObject.AddComponent<Slider>();
        slider.fillRect = (RectTransform)fill.transform;
        // The range matches the 0 to 1 fraction that ProgressBar writes into the slider unscaled.
        slider.minValue = 0f;
        slider.maxValue = 1f;
        // The bar only displays progress; the player must not be able to drag it.
        slider.interactable = false;
        var labelRt = TemplateUi.Anchored(rt.gameObject, "Percent", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.X, size.Y));
        // Text takes 60% of the bar's height but at least 14: a height of 40 gives 24, a height of
        // 20 gives 14 rather than 12.
        var label = TemplateUi.AddText(labelRt.gameObject, (int)Math.Max(14, size.Y * 0.6f), TextAnchor.MiddleCenter, Color.white);
        var bar = rt.gameObject.AddComponent<ProgressBar>();
        bar.slider = slider;
        bar.percentLabel = label;
        return bar;
    }

    /// <summary>A labelled button.</summary>
    public static Button MakeButton(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action onClick)
    {
        var rt = TemplateUi.Anchored(parent, name, anchor, position, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = Resources.Load<Sprite>("ui/button");
        img.color = Accent;
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        button.onClick.AddListener(onClick);
        // The caption's area equals the button's size, but its font stays at 30, so a small button
        // needs a short caption.
        var labelRt = TemplateUi.Anchored(rt.gameObject, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        TemplateUi.AddText(labelRt.gameObject, 30, TextAnchor.MiddleCenter, new Color(0.05f, 0.05f, 0.1f, 1f)).text = caption;
        return button;
    }
}
