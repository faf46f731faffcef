using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>Small builders for UI templates made by code.</summary>
internal static class TemplateUi
{
    /// <summary>
    /// Makes <paramref name="root"/> a screen overlay canvas scaled from a 1280×720 layout, which shows whole in
    /// any window shape (a portrait window scales it down to its width) and above the bottom banner.
    /// </summary>
    public static Canvas MakeOverlayCanvas(GameObject root, int sortingOrder)
    {
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = sortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 0.5f;
        root.AddComponent<BannerFit>().designSize = new Vector2(1280, 720);
        return canvas;
    }

    /// <summary>A UI child stretched over its parent.</summary>
    public static GameObject Stretched(GameObject parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        ((RectTransform)go.transform).Stretch();
        return go;
    }

    /// <summary>A UI child anchored at one point of its parent.</summary>
    public static RectTransform Anchored(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    public static Text AddText(GameObject go, int fontSize, TextAnchor alignment, Color color)
    {
        var text = go.AddComponent<Text>();
        text.fontSize = fontSize;
        text.alignment = alignment;
        text.color = color;
        text.raycastTarget = false;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        return text;
    }

    /// <summary>The sprites at these resource paths that exist; a plain tinted sprite when none does.</summary>
    public static List<Sprite> LoadSprites(string[] paths, Color fallbackTint)
    {
        var list = new List<Sprite>(paths.Length);
        foreach (var p in paths)
        {
            var s = Resources.Load<Sprite>(p);
            if (s is not null) list.Add(s);
        }
        if (list.Count == 0)
        {
            var tex = Texture2D.Solid(4, 4, fallbackTint);
            list.Add(Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f)));
        }
        return list;
    }
}
