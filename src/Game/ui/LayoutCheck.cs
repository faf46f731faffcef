using System.Globalization;
using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Ads;

namespace BeatDuel.Game.Ui;

/// <summary>
/// Looks at what a frame of the UI would show and lists what a player would find broken: words that
/// run into other words, a text that crosses the edge of the panel it sits on, a text under a
/// button, a text or button under the bottom banner, a text cut by the window's edge, letters under
/// 10 px in a window of 800x600 or more, and a text of
/// the screen behind an open panel that still shows through it. Only the top layer is read for
/// overlaps: an open full-window panel (a pause screen, a prompt) hides what was drawn before it.
/// Text is measured with the current text measurer, so with the window's font the check sees the
/// words as drawn. Used by the layout tests and the screens bench.
/// </summary>
public static class LayoutCheck
{
    /// <summary>Overlaps smaller than this (pixels, each way) are rounding, not a fault.</summary>
    public const float Slack = 1.5f;
    /// <summary>An image covering at least this share of the window is a full-window layer.</summary>
    public const float FullWindowShare = 0.95f;
    /// <summary>An image at least this opaque is a panel that things sit on.</summary>
    public const float PanelAlpha = 0.5f;
    /// <summary>Over a text of the screen behind, an open panel lets at most this much through.</summary>
    public const float ShowThrough = 0.03f;
    /// <summary>In a window at least <see cref="ReadableFrom"/>, every text shows its letters at least this tall (pixels).</summary>
    public const float MinTextPixels = 10f;
    /// <summary>The smallest window (pixels) in which every text must be readable at <see cref="MinTextPixels"/>.</summary>
    public static readonly Vector2 ReadableFrom = new(800, 600);

    /// <summary>A visible graphic of the frame with its window rectangle (clipped by its masks).</summary>
    public readonly record struct Piece(Graphic Graphic, Rect Rect, float Alpha, int Order)
    {
        public string Name => Path(Graphic.transform);
    }

    public static List<string> Problems(World world)
    {
        var list = new List<string>();
        Collect(world, list);
        return list;
    }

    static void Collect(World world, List<string> problems)
    {
        var items = new List<UiDrawItem>();
        UiSystem.For(world).BuildDrawList(items);
        var window = new Rect(0, 0, world.ScreenWidth, world.ScreenHeight);
        var pieces = new List<Piece>();
        foreach (var item in items)
        {
            var g = item.graphic;
            if (item.canvas.rootCanvas.renderMode == RenderMode.WorldSpace) continue;
            if (item.groupAlpha <= 0.01f) continue;
            Rect? r = g is Text t ? Ink(t) ?? (t.GetLayout().truncated && !string.IsNullOrWhiteSpace(t.text) ? ((RectTransform)t.transform).WorldRect : null)
                                  : ((RectTransform)g.transform).WorldRect;
            if (r is not { } rect || rect.width <= 0 || rect.height <= 0) continue;
            if (g is not Text && item.color.a <= 0.01f) continue;
            if (item.hasClip)
            {
                if (!Intersect(rect, item.clipRect, out rect)) continue;
            }
            pieces.Add(new Piece(g, rect, g is Text ? item.groupAlpha * TextAlpha((Text)g) : item.color.a, pieces.Count));
        }

        // The banner's strip is not the screen's: what fills the rest of the window is full-window.
        var banners = pieces.Where(p => p.Graphic is Image && p.Graphic.GetComponentInParent<StandInBannerStrip>() != null).ToList();
        var free = window;
        foreach (var b in banners)
            if (b.Rect.yMin <= window.yMin + Slack && b.Rect.yMax < window.yMax) free = Rect.MinMax(free.xMin, MathF.Max(free.yMin, b.Rect.yMax), free.xMax, free.yMax);
        // The top layer starts at the last full-window image that is not a canvas's own backdrop.
        int layer = 0;
        for (int i = pieces.Count - 1; i >= 0; i--)
        {
            var p = pieces[i];
            if (p.Graphic is Image && Share(p.Rect, free) >= FullWindowShare && !IsScreenBackdrop(p) && !banners.Contains(p))
            {
                layer = i;
                break;
            }
        }
        var top = pieces.Skip(layer).ToList();
        var texts = top.Where(p => p.Graphic is Text && p.Alpha > 0.05f).ToList();
        var buttons = top.Where(p => p.Graphic.GetComponent<Button>() is { } b && b.targetGraphic == p.Graphic && b.isActiveAndEnabled).ToList();
        var panels = top.Where(p => p.Graphic is Image && p.Alpha >= PanelAlpha && Share(p.Rect, free) < FullWindowShare && !banners.Contains(p)).ToList();

        // Letters too small to read: the smallest size a text shows, in pixels.
        if (window.width >= ReadableFrom.X && window.height >= ReadableFrom.Y)
            foreach (var p in pieces)
                if (p.Graphic is Text st && p.Alpha > 0.05f && PixelSize(st) is { } px && px < MinTextPixels - 0.01f)
                    problems.Add("text " + Say(p) + " is " + px.ToString("0.#", CultureInfo.InvariantCulture) + " px tall, under " + MinTextPixels + " px");

        // A text whose lines do not all fit its rectangle loses words (or all of them).
        foreach (var p in top)
            if (p.Graphic is Text tt && !string.IsNullOrWhiteSpace(tt.text) && tt.GetLayout().truncated && p.Alpha > 0.05f)
                problems.Add("text '" + Short(tt.text) + "' (" + p.Name + ") does not fit its rectangle " + R(((RectTransform)tt.transform).WorldRect));
        foreach (var t in texts)
        {
            if (!Inside(t.Rect, window))
                problems.Add("text " + Say(t) + " leaves the " + (int)window.width + "x" + (int)window.height + " window");
        }
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
                if (Cross(texts[i].Rect, texts[j].Rect))
                    problems.Add("text " + Say(texts[i]) + " overlaps text " + Say(texts[j]));
        foreach (var t in texts)
        {
            var own = OwnButton(t.Graphic);
            foreach (var b in buttons)
            {
                if (own != null && b.Graphic.gameObject == own.gameObject) continue;
                if (Cross(t.Rect, b.Rect) && !IsAncestor(b.Graphic.transform, t.Graphic.transform))
                    problems.Add("text " + Say(t) + " runs under button " + Say(b));
            }
            // The panel a text sits on (drawn before it, under it) must hold it whole.
            foreach (var p in panels)
            {
                if (p.Order > t.Order || !Cross(t.Rect, p.Rect) || Inside(t.Rect, p.Rect)) continue;
                if (IsAncestor(t.Graphic.transform, p.Graphic.transform)) continue;
                if (PanelUnder(p, panels, t)) continue;
                problems.Add("text " + Say(t) + " crosses the edge of panel " + Say(p));
            }
        }
        // A picture drawn later over a text or a button of the screen hides it (a list card over a title, say).
        foreach (var cover in panels)
        {
            foreach (var t in texts)
                if (t.Order < cover.Order && Cross(t.Rect, cover.Rect) && !IsAncestor(cover.Graphic.transform, t.Graphic.transform)
                    && !IsAncestor(t.Graphic.transform, cover.Graphic.transform))
                    problems.Add("text " + Say(t) + " is covered by " + Say(cover));
            foreach (var b in buttons)
                if (b.Order < cover.Order && Cross(b.Rect, cover.Rect) && !IsAncestor(b.Graphic.transform, cover.Graphic.transform))
                    problems.Add("button " + Say(b) + " is covered by " + Say(cover));
        }
        foreach (var banner in banners)
        {
            foreach (var t in texts)
                if (!IsAncestor(banner.Graphic.transform, t.Graphic.transform) && Cross(t.Rect, banner.Rect) && t.Order < banner.Order)
                    problems.Add("the banner " + R(banner.Rect) + " covers text " + Say(t));
            foreach (var b in buttons)
                if (Cross(b.Rect, banner.Rect) && b.Order < banner.Order)
                    problems.Add("the banner " + R(banner.Rect) + " covers button " + Say(b));
        }
        // Behind an open layer: a text of the screen below that a panel of the layer covers must not show through it.
        if (layer > 0)
        {
            float dim = pieces[layer].Alpha;
            foreach (var t in pieces.Take(layer).Where(p => p.Graphic is Text && p.Alpha > 0.05f))
            {
                float through = 1f - dim;
                bool under = false;
                foreach (var p in top)
                {
                    if (p.Graphic is not Image || p.Order == layer || !Cross(t.Rect, p.Rect)) continue;
                    under = true;
                    through *= 1f - p.Alpha;
                }
                if (under && through * t.Alpha > ShowThrough)
                    problems.Add("text " + Say(t) + " behind the open " + pieces[layer].Name + " shows through it");
            }
        }
    }

    /// <summary>The rectangle the text's lines take in the window, or null when it shows nothing.</summary>
    public static Rect? Ink(Text t)
    {
        if (string.IsNullOrWhiteSpace(t.text)) return null;
        var layout = t.GetLayout();
        if (layout.lines.Count == 0) return null;
        var rt = t.rectTransform;
        var r = rt.rect;
        var m = rt.localToWorldMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var line in layout.lines)
        {
            if (line.width <= 0) continue;
            var a = Vector3.Transform(new Vector3(r.xMin + line.x, r.yMin + line.y - line.height, 0), m);
            var b = Vector3.Transform(new Vector3(r.xMin + line.x + line.width, r.yMin + line.y, 0), m);
            x0 = MathF.Min(x0, MathF.Min(a.X, b.X)); x1 = MathF.Max(x1, MathF.Max(a.X, b.X));
            y0 = MathF.Min(y0, MathF.Min(a.Y, b.Y)); y1 = MathF.Max(y1, MathF.Max(a.Y, b.Y));
        }
        if (x1 <= x0 || y1 <= y0) return null;
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>The smallest font size the text shows (its best-fit size and size tags included), in window pixels; null when it shows nothing.</summary>
    public static float? PixelSize(Text t)
    {
        if (string.IsNullOrWhiteSpace(t.text)) return null;
        var layout = t.GetLayout();
        float least = float.MaxValue;
        foreach (var run in layout.runs)
            if (run.chars.Length > 0 && !run.chars.Span.IsWhiteSpace()) least = MathF.Min(least, run.fontSize > 0 ? run.fontSize : layout.fontSize);
        if (least == float.MaxValue) return null;
        var m = t.rectTransform.localToWorldMatrix;
        float scale = new Vector2(m.M21, m.M22).Length();
        return least * scale;
    }

    // A text's visible alpha: its own colour, or its runs' when rich text brings colours.
    static float TextAlpha(Text t)
    {
        float a = t.color.a;
        foreach (var run in t.GetRuns())
            if (run.hasColor) a = MathF.Max(a, run.color.a);
        return a;
    }

    // The screen's own background: the first thing drawn, under everything else of the screen.
    static bool IsScreenBackdrop(Piece p) => p.Order == 0;

    // Another panel under the text, inside the first and holding the text whole: the text sits on that one.
    static bool PanelUnder(Piece edge, List<Piece> panels, Piece text)
    {
        foreach (var p in panels)
            if (p.Order > edge.Order && p.Order < text.Order && Inside(text.Rect, p.Rect)) return true;
        return false;
    }

    static Button? OwnButton(Graphic g) => g.GetComponentInParent<Button>();

    static bool IsAncestor(Transform ancestor, Transform t)
    {
        for (var p = t; p != null; p = p.parent)
            if (p == ancestor) return true;
        return false;
    }

    static bool Cross(Rect a, Rect b) =>
        MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin) > Slack && MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin) > Slack;

    static bool Inside(Rect a, Rect b) =>
        a.xMin >= b.xMin - Slack && a.yMin >= b.yMin - Slack && a.xMax <= b.xMax + Slack && a.yMax <= b.yMax + Slack;

    static bool Intersect(Rect a, Rect b, out Rect r)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        r = Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
        return x1 > x0 && y1 > y0;
    }

    static float Share(Rect r, Rect window)
    {
        if (!Intersect(r, window, out var i)) return 0f;
        return i.width * i.height / MathF.Max(1f, window.width * window.height);
    }

    static string Say(Piece p) =>
        p.Graphic is Text t ? "'" + Short(t.text) + "' (" + p.Name + " " + R(p.Rect) + ")" : p.Name + " " + R(p.Rect);

    static string Short(string s)
    {
        s = s.Replace('\n', ' ');
        return s.Length <= 40 ? s : s[..40] + "…";
    }

    static string R(Rect r) => string.Create(CultureInfo.InvariantCulture, $"[{r.xMin:0},{r.yMin:0} {r.width:0}x{r.height:0}]");

    static string Path(Transform t)
    {
        var names = new List<string>();
        for (var p = t; p != null && names.Count < 3; p = p.parent) names.Add(p.gameObject.name);
        names.Reverse();
        return string.Join("/", names);
    }
}
