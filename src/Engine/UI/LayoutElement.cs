namespace BeatDuel.Engine;

/// <summary>Sizes a layout group should give this object. Negative values leave the choice to the content.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    float minW = -1, minH = -1, prefW = -1, prefH = -1, flexW = -1, flexH = -1;
    bool ignore;

    /// <summary>Left out of its parent's layout (placed by hand).</summary>
    public bool ignoreLayout { get => ignore; set => Set(ref ignore, value); }
    public float minWidth { get => minW; set => Set(ref minW, value); }
    public float minHeight { get => minH; set => Set(ref minH, value); }
    public float preferredWidth { get => prefW; set => Set(ref prefW, value); }
    public float preferredHeight { get => prefH; set => Set(ref prefH, value); }
    /// <summary>Share of the space left over (relative to the other children's shares).</summary>
    public float flexibleWidth { get => flexW; set => Set(ref flexW, value); }
    public float flexibleHeight { get => flexH; set => Set(ref flexH, value); }

    void Set<T>(ref T field, T v)
    {
        if (EqualityComparer<T>.Default.Equals(field, v)) return;
        field = v;
        if (HasOwner) LayoutGroup.MarkParentDirty(transform);
    }

    internal override void OnAttached() => UiSystem.EnsureRect(this);
    protected internal override void OnEnable() => LayoutGroup.MarkParentDirty(transform);
    protected internal override void OnDisable() => LayoutGroup.MarkParentDirty(transform);
}
