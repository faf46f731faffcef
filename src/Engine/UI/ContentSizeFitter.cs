namespace BeatDuel.Engine;

/// <summary>Sizes its rectangle to what its content prefers (a layout group's children, a text's lines).</summary>
public sealed class ContentSizeFitter : Behaviour, IUiLayoutPass
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    FitMode h = FitMode.Unconstrained, v = FitMode.Unconstrained;

    public FitMode horizontalFit { get => h; set { h = value; dirty = true; } }
    public FitMode verticalFit { get => v; set { v = value; dirty = true; } }

    [NonSerialized] bool dirty = true;

    int IUiLayoutPass.LayoutOrder => UiSystem.Depth(transform) * 2;

    public void SetDirty() => dirty = true;

    internal override void OnAttached() => UiSystem.EnsureRect(this);

    protected internal override void OnEnable()
    {
        dirty = true;
        if (gameObject.World is { } w) UiSystem.For(w).AddLayout(this);
    }

    protected internal override void OnDisable()
    {
        if (gameObject.World is { } w) UiSystem.For(w).RemoveLayout(this);
    }

    void IUiLayoutPass.RunLayoutIfDirty()
    {
        // A group on this object knows when its children changed; a text marks this dirty through its parent chain.
        var group = GetComponent<LayoutGroup>();
        if (!dirty && (group is null || !group.NeedsLayout())) return;
        dirty = false;
        var rt = (RectTransform)transform;
        Fit(rt, RectTransform.Axis.Horizontal, h);
        Fit(rt, RectTransform.Axis.Vertical, v);
    }

    static void Fit(RectTransform rt, RectTransform.Axis axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        int a = (int)axis;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, a) : LayoutUtility.GetPreferredSize(rt, a);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }
}
