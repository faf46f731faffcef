/*
 * Builds a panel from the outside in: Cover prepares the root, BoxIn adds the frame, and Caption
 * and MakeButton fill the box that BoxIn returns. Nothing is remembered between calls, so the
 * caller keeps the returned objects and wires them itself.
 */
using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Ui;

/// <summary>Pieces shared by the panel templates: a dimmed backdrop, a framed box, captioned buttons.</summary>
internal static class PanelParts
{
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.7f);
    public static readonly Color Box = new(0.12f, 0.13f, 0.2f, 0.97f);
    public static readonly Color Accent = new(0.63f, 0.87f, 1f, 1f);

    /// <summary>Makes <paramref name="root"/> a rectangle over its parent and gives it a dimmed backdrop that takes the touches.</summary>
    public static void Cover(GameObject root)
    {
        // A root already given a rectangle, as UiTemplates.WithCanvas does, keeps it.
        var rt = root.GetComponent<RectTransform>() ?? root.AddComponent<RectTransform>();
        rt.Stretch();
        // Call Cover before BoxIn: later siblings draw on top, so the box must follow the
        // backdrop.
        var bg = TemplateUi.Stretched(root, "Backdrop").AddComponent<Image>();
        bg.color = Backdrop;
    }

    public static GameObject BoxIn(GameObject parent, Vector2 size)
    {
        var box = TemplateUi.Anchored(parent, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        box.gameObject.AddComponent<Image>().color = Box;
        return box.gameObject;
    }

    /// <summary>
    /// The position is an offset from the parent's centre. Unlike MenuUi.Label, this sets no
    /// wrapping, so choose the size and font to suit the text.
    /// </summary>
    public static Text Caption(GameObject parent, string name, string text, Vector2 position, Vector2 size, int fontSize, Color color)
    {
        var rt = TemplateUi.Anchored(parent, name, new Vector2(0.5f, 0.5f), position, size);
        var t = TemplateUi.AddText(rt.gameObject, fontSize, TextAnchor.MiddleCenter, color);
        t.text = text;
        return t;
    }

    /// <summary>
    /// The button comes back without a click handler, so the caller must add one; its size is fixed
    /// at 260 by 70, and KeyCode.None leaves it without a key.
    /// </summary>
    public static Button MakeButton(GameObject parent, string name, string caption, Vector2 position, Color color, KeyCode shortcut = KeyCode.None)
    {
        var rt = TemplateUi.Anchored(parent, name, new Vector2(0.5f, 0.5f), position, new Vector2(260, 70));
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.shortcut = shortcut;
        var t = TemplateUi.AddText(TemplateUi.Stretched(rt.gameObject, "Text"), 28, TextAnchor.MiddleCenter, Color.white);
        t.text = caption;
        return b;
    }
}
