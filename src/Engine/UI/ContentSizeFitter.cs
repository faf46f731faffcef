/*
 * Resizes its own rectangle, per axis, to the minimum or preferred size that LayoutUtility
 * reports. Setters and enabling mark it dirty, and while enabled it is registered with the world's
 * UiSystem, whose layout pass runs the fit. When an enabled LayoutGroup shares the object, that
 * pass steps aside and the group is dirtied instead.
 */
namespace BeatDuel.Engine;

/// <summary>Sizes its rectangle to what its content prefers (a layout group's children, a text's lines).</summary>
public sealed class ContentSizeFitter : Behaviour, IUiLayoutPass
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    FitMode h = FitMode.Unconstrained, v = FitMode.Unconstrained;

    public FitMode horizontalFit { get => h; set { h = value; SetDirty(); } }
    public FitMode verticalFit { get => v; set { v = value; SetDirty(); } }

    [NonSerialized] bool dirty = true;

    int IUiLayoutPass.LayoutOrder => UiSystem.Depth(transform);

    public void SetDirty()
    {
        dirty = true;
        // A group on this object does the fitting, so it has to run again too.
        OwnGroup()?.SetDirty();
    }

    internal override void OnAttached() => UiSystem.EnsureRect(this);

    protected internal override void OnEnable()
    {
        SetDirty();
        if (gameObject.World is { } w) UiSystem.For(w).AddLayout(this);
    }

    protected internal override void OnDisable()
    {
        if (gameObject.World is { } w) UiSystem.For(w).RemoveLayout(this);
    }

    LayoutGroup? OwnGroup()
    {
        var g = HasOwner ? GetComponent<LayoutGroup>() : null;
        return g is not null && g.enabled ? g : null;
    }

    void IUiLayoutPass.RunLayoutIfDirty()
    {
        // With a layout group on the same object, the group fits this between its width and height passes.
        if (!dirty || OwnGroup() is not null) return;
        dirty = false;
        FitAxis(0);
        FitAxis(1);
    }

    internal void FitAxis(int axis)
    {
        // Cleared here as well, because a call can come without going through RunLayoutIfDirty.
        dirty = false;
        var mode = axis == 0 ? h : v;
        // An unconstrained axis keeps the size it already has.
        if (mode == FitMode.Unconstrained) return;
        var rt = (RectTransform)transform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}
