namespace BeatDuel.Engine;

/// <summary>One graphic to draw (or hit test), in order, with what its canvas groups and masks add.</summary>
public readonly struct UiDrawItem
{
    public readonly Graphic graphic;
    /// <summary>The canvas whose drawing order this item follows.</summary>
    public readonly Canvas canvas;
    /// <summary>Graphic colour × control tint, with the canvas groups' alpha multiplied in.</summary>
    public readonly Color color;
    /// <summary>Product of the canvas groups' alpha (for rich-text runs that bring their own colour).</summary>
    public readonly float groupAlpha;
    /// <summary>World-space clip rectangle of the enclosing RectMask2D(s), when <see cref="hasClip"/>.</summary>
    public readonly Rect clipRect;
    public readonly bool hasClip;
    public readonly bool blocksRaycasts;
    public readonly bool interactable;

    internal UiDrawItem(Graphic graphic, Canvas canvas, in UiBranchState s)
    {
        this.graphic = graphic;
        this.canvas = canvas;
        var c = graphic.color * graphic.tintColor;
        c.a *= s.alpha;
        color = c;
        groupAlpha = s.alpha;
        clipRect = s.clip;
        hasClip = s.hasClip;
        blocksRaycasts = s.blocksRaycasts;
        interactable = s.interactable;
    }
}

/// <summary>What the canvas groups and masks above a node amount to.</summary>
internal struct UiBranchState
{
    public float alpha;
    public bool interactable;
    public bool blocksRaycasts;
    public bool hasClip;
    public Rect clip;

    public static UiBranchState Default => new() { alpha = 1f, interactable = true, blocksRaycasts = true };

    /// <summary>Applies the enabled groups and masks of one object (its own graphics are affected too).</summary>
    public void Apply(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (c is CanvasGroup g && g.enabled)
            {
                if (g.ignoreParentGroups)
                {
                    alpha = g.alpha; interactable = g.interactable; blocksRaycasts = g.blocksRaycasts;
                }
                else
                {
                    alpha *= g.alpha; interactable &= g.interactable; blocksRaycasts &= g.blocksRaycasts;
                }
            }
            else if (c is RectMask2D m && m.enabled)
            {
                var r = m.rectTransform.WorldRect;
                clip = hasClip ? Intersect(clip, r) : r;
                hasClip = true;
            }
        }
    }

    /// <summary>The state a node inherits from everything above it (used for nested canvases drawn on their own).</summary>
    public static UiBranchState Above(Transform t)
    {
        // Groups compose from the top down, so collect top-most first by walking to the root recursively.
        var s = Default;
        if (t.parent is not null) AboveInto(t.parent, ref s);
        return s;
    }

    static void AboveInto(Transform t, ref UiBranchState s)
    {
        if (t.parent is not null) AboveInto(t.parent, ref s);
        s.Apply(t.gameObject);
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}
