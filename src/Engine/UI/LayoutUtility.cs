namespace BeatDuel.Engine;

/// <summary>Reads the min / preferred / flexible sizes of a layout child from its components.</summary>
public static class LayoutUtility
{
    enum Kind { Min, Preferred, Flexible }

    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis, Kind.Min);
    public static float GetPreferredSize(RectTransform rt, int axis) => Get(rt, axis, Kind.Preferred);
    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis, Kind.Flexible);

    public static float GetPreferredWidth(RectTransform rt) => Get(rt, 0, Kind.Preferred);
    public static float GetPreferredHeight(RectTransform rt) => Get(rt, 1, Kind.Preferred);

    /// <summary>
    /// A LayoutElement's value wins; otherwise the largest any other element (text, nested group)
    /// asks for. Without any, the preferred size is the rectangle's current size.
    /// </summary>
    static float Get(RectTransform rt, int axis, Kind kind)
    {
        float fromElement = -1, fromOthers = -1;
        var comps = rt.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || comps[i].destroyed) continue;
            if (comps[i] is Behaviour b && !b.enabled) continue;
            float v = kind switch
            {
                Kind.Min => axis == 0 ? e.minWidth : e.minHeight,
                Kind.Preferred => axis == 0 ? e.preferredWidth : e.preferredHeight,
                _ => axis == 0 ? e.flexibleWidth : e.flexibleHeight,
            };
            if (v < 0) continue;
            if (e is LayoutElement) fromElement = v;
            else fromOthers = MathF.Max(fromOthers, v);
        }
        float r = fromElement >= 0 ? fromElement : fromOthers;
        if (r >= 0) return r;
        if (kind == Kind.Preferred)
        {
            var size = rt.rect.size;
            return axis == 0 ? size.X : size.Y;
        }
        return 0;
    }
}
