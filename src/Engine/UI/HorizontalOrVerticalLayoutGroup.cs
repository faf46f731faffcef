/*
 * Measures and places the children of a row or column, with IsVertical choosing which axis is the
 * main one. ContentSize adds up child sizes along the main axis and takes the largest across it,
 * while ArrangeAxis hands the real rectangle size to LayAlong, which sets sizes and positions.
 * Both rely on ChildSizes, so measuring and placing agree on min, preferred and flexible sizes.
 * Property setters mark the layout dirty rather than arranging at once.
 */
namespace BeatDuel.Engine;

/// <summary>Puts children in a row or a column by their min / preferred / flexible sizes, with spacing.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float gap;
    bool expandW = true, expandH = true, controlW = true, controlH = true, reverse;

    public float spacing { get => gap; set { gap = value; SetDirty(); } }
    /// <summary>Children share leftover width (flexible at least 1).</summary>
    public bool childForceExpandWidth { get => expandW; set { expandW = value; SetDirty(); } }
    public bool childForceExpandHeight { get => expandH; set { expandH = value; SetDirty(); } }
    /// <summary>The group sets the children's widths (else it only moves them).</summary>
    public bool childControlWidth { get => controlW; set { controlW = value; SetDirty(); } }
    public bool childControlHeight { get => controlH; set { controlH = value; SetDirty(); } }
    public bool reverseArrangement { get => reverse; set { reverse = value; SetDirty(); } }

    protected abstract bool IsVertical { get; }

    bool Controls(int axis) => axis == 0 ? controlW : controlH;
    bool Expands(int axis) => axis == 0 ? expandW : expandH;
    int Padding(int axis) => axis == 0 ? padding.horizontal : padding.vertical;
    int PadStart(int axis) => axis == 0 ? padding.left : padding.top;

    /// <summary>
    /// A controlled child is asked through LayoutUtility, with preferred raised to at least min; an
    /// uncontrolled one reports its current rectangle as both, so it can't shrink.
    /// </summary>
    void ChildSizes(RectTransform c, int axis, out float min, out float pref, out float flex)
    {
        if (Controls(axis))
        {
            min = LayoutUtility.GetMinSize(c, axis);
            pref = MathF.Max(min, LayoutUtility.GetPreferredSize(c, axis));
            flex = LayoutUtility.GetFlexibleSize(c, axis);
        }
        else
        {
            var s = c.rect.size;
            min = pref = axis == 0 ? s.X : s.Y;
            flex = 0;
        }
        if (Expands(axis)) flex = MathF.Max(flex, 1);
    }

    protected override float ContentSize(int axis, bool preferred)
    {
        // True for the width of a row and the height of a column.
        bool main = (axis == 1) == IsVertical;
        float total = 0;
        for (int i = 0; i < rectChildren.Count; i++)
        {
            ChildSizes(rectChildren[i], axis, out float min, out float pref, out _);
            float v = preferred ? pref : min;
            total = main ? total + v : MathF.Max(total, v);
        }
        // Gaps lie between children, so three children with spacing 10 add 20.
        if (main && rectChildren.Count > 1) total += gap * (rectChildren.Count - 1);
        return total + Padding(axis);
    }

    protected override void ArrangeAxis(int axis) => LayAlong(axis, (axis == 1) == IsVertical);

    void LayAlong(int axis, bool main)
    {
        var size = rectTransform.rect.size;
        float inner = (axis == 0 ? size.X : size.Y) - Padding(axis);
        float align = AlignmentOnAxis(axis);
        int n = rectChildren.Count;
        if (n == 0) return;

        if (!main)
        {
            for (int i = 0; i < n; i++)
            {
                var c = rectChildren[i];
                ChildSizes(c, axis, out float min, out float pref, out float flex);
                // Across the main axis a flexible child fills the inner size; others take their
                // preferred size capped to it, but never less than min.
                float s = Controls(axis) ? MathF.Max(min, flex > 0 ? inner : MathF.Min(inner, pref)) : pref;
                SetChildAlongAxis(c, axis, PadStart(axis) + (inner - s) * align, s);
            }
            return;
        }

        float totalMin = 0, totalPref = 0, totalFlex = 0;
        for (int i = 0; i < n; i++)
        {
            ChildSizes(rectChildren[i], axis, out float min, out float pref, out float flex);
            totalMin += min; totalPref += pref; totalFlex += flex;
        }
        float gaps = gap * (n - 1);
        // Example: inner 160, gap 10 and two children of min 50, preferred 100 leave 150, so
        // shrink is (150 - 100) / (200 - 100) = 0.5 and both become 75. With inner 300, 290 is
        // left; the extra 90 gives two children of flex 1 another 45, making 145.
        float avail = inner - gaps;
        // Short of room: sizes go from preferred towards min. Room to spare: flexible children share it.
        float shrink = totalPref > totalMin ? Mathf.Clamp01((avail - totalMin) / (totalPref - totalMin)) : 1f;
        float extra = MathF.Max(0, avail - totalPref);
        bool grows = extra > 0 && totalFlex > 0;

        float used = gaps;
        for (int i = 0; i < n; i++)
        {
            ChildSizes(rectChildren[i], axis, out float min, out float pref, out float flex);
            used += ChildMainSize(min, pref, flex, shrink, grows ? extra / totalFlex : 0, axis);
        }
        // Fixed-size children with force expand get evenly spread slots instead of bigger sizes.
        float slotExtra = !Controls(axis) && Expands(axis) && extra > 0 ? extra / n : 0;
        float pos = PadStart(axis);
        // Alignment moves the whole run only when no slots are spread; if the children overflow,
        // the run starts at the padding.
        if (slotExtra == 0) pos += MathF.Max(0, inner - used) * align;

        for (int k = 0; k < n; k++)
        {
            var c = rectChildren[reverseArrangement ? n - 1 - k : k];
            ChildSizes(c, axis, out float min, out float pref, out float flex);
            float s = ChildMainSize(min, pref, flex, shrink, grows ? extra / totalFlex : 0, axis);
            // With 90 extra over three fixed-size children, slots grow by 30, and an alignment of
            // 0.5 shifts a child 15 into its slot.
            SetChildAlongAxis(c, axis, pos + slotExtra * align, s);
            pos += s + slotExtra + gap;
        }
    }

    float ChildMainSize(float min, float pref, float flex, float shrink, float extraPerFlex, int axis)
    {
        // Uncontrolled children ignore both shrink and flexible growth.
        if (!Controls(axis)) return pref;
        return Mathf.LerpUnclamped(min, pref, shrink) + flex * extraPerFlex;
    }
}
