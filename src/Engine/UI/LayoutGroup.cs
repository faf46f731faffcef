using System.Numerics;

namespace BeatDuel.Engine;

/// <summary>
/// Arranges its active children. Runs after Update, once per frame and only when something
/// changed: a setting, a child added, removed, shown, hidden or resized, its own size, or a
/// child's layout element or text.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, IUiLayoutPass
{
    RectOffset pad = new();
    TextAnchor align = TextAnchor.UpperLeft;

    [NonSerialized] bool dirty = true;
    [NonSerialized] int signature;
    [NonSerialized] protected readonly List<RectTransform> rectChildren = new();

    public RectOffset padding { get => pad; set { pad = value ?? new RectOffset(); SetDirty(); } }
    public TextAnchor childAlignment { get => align; set { align = value; SetDirty(); } }

    public RectTransform rectTransform => (RectTransform)transform;

    public void SetDirty() => dirty = true;

    /// <summary>Marks the groups (and size fitters) that depend on this object's size as needing layout.</summary>
    public static void MarkParentDirty(Transform t)
    {
        t.gameObject.GetComponent<ContentSizeFitter>()?.SetDirty();
        for (var p = t.parent; p is not null; p = p.parent)
        {
            var g = p.gameObject.GetComponent<LayoutGroup>();
            if (g is null) break;
            g.SetDirty();
            p.gameObject.GetComponent<ContentSizeFitter>()?.SetDirty();
        }
    }

    int IUiLayoutPass.LayoutOrder => UiSystem.Depth(transform);

    internal override void OnAttached() => UiSystem.EnsureRect(this);

    protected internal override void OnEnable()
    {
        dirty = true;
        if (gameObject.World is { } w) UiSystem.For(w).AddLayout(this);
        MarkParentDirty(transform);
    }

    protected internal override void OnDisable()
    {
        if (gameObject.World is { } w) UiSystem.For(w).RemoveLayout(this);
        MarkParentDirty(transform);
    }

    bool NeedsLayout() => dirty || Signature() != signature;

    void IUiLayoutPass.RunLayoutIfDirty()
    {
        if (!NeedsLayout()) return;
        dirty = false;
        CollectChildren();
        // Widths first, then heights: a wrapped text's preferred height depends on the width it was given.
        var fitter = GetComponent<ContentSizeFitter>();
        if (fitter is not null && !fitter.enabled) fitter = null;
        fitter?.FitAxis(0);
        ArrangeAxis(0);
        fitter?.FitAxis(1);
        ArrangeAxis(1);
        signature = Signature();
    }

    /// <summary>Sizes and places <see cref="rectChildren"/> (already collected) along one axis (0 = x, 1 = y).</summary>
    protected abstract void ArrangeAxis(int axis);

    /// <summary>Min or preferred size along an axis (0 = x, 1 = y), padding included.</summary>
    protected abstract float ContentSize(int axis, bool preferred);

    /// <summary>What the arrangement depends on that nobody reports: sizes, children, their state.</summary>
    int Signature()
    {
        var h = new HashCode();
        h.Add(rectTransform.rect.size);
        h.Add(pad.left); h.Add(pad.right); h.Add(pad.top); h.Add(pad.bottom);
        var kids = transform.children;
        h.Add(kids.Count);
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            h.Add(k.InstanceId);
            h.Add(k.gameObject.activeSelf);
            if (k is RectTransform r) { h.Add(r.sizeDelta); h.Add(r.pivot); }
        }
        return h.ToHashCode();
    }

    protected void CollectChildren()
    {
        rectChildren.Clear();
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            if (kids[i] is not RectTransform r || !r.gameObject.activeInHierarchy) continue;
            var le = r.gameObject.GetComponent<LayoutElement>();
            if (le is not null && le.enabled && le.ignoreLayout) continue;
            rectChildren.Add(r);
        }
    }

    /// <summary>0 at the start of the axis (left / top), 0.5 centre, 1 end.</summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? ((int)align % 3) * 0.5f : ((int)align / 3) * 0.5f;

    /// <summary>Places a child <paramref name="pos"/> from the left (x) or top (y) edge, with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        var p = child.pivot;
        if (axis == 0)
        {
            child.anchorMin = new Vector2(0, child.anchorMin.Y);
            child.anchorMax = new Vector2(0, child.anchorMax.Y);
            child.sizeDelta = new Vector2(size, child.sizeDelta.Y);
            child.anchoredPosition = new Vector2(pos + size * p.X, child.anchoredPosition.Y);
        }
        else
        {
            child.anchorMin = new Vector2(child.anchorMin.X, 1);
            child.anchorMax = new Vector2(child.anchorMax.X, 1);
            child.sizeDelta = new Vector2(child.sizeDelta.X, size);
            child.anchoredPosition = new Vector2(child.anchoredPosition.X, -pos - size * (1 - p.Y));
        }
    }

    float ILayoutElement.minWidth => Measured(0, false);
    float ILayoutElement.minHeight => Measured(1, false);
    float ILayoutElement.preferredWidth => Measured(0, true);
    float ILayoutElement.preferredHeight => Measured(1, true);
    float ILayoutElement.flexibleWidth => -1;
    float ILayoutElement.flexibleHeight => -1;

    float Measured(int axis, bool preferred)
    {
        CollectChildren();
        return ContentSize(axis, preferred);
    }
}
