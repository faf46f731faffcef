/*
 * Holds a number within a range and shows it through the anchors of a fill and a handle. Pointer
 * input becomes a fraction in FollowPointer, passes through normalizedValue and ends in Set, which
 * clamps, rounds, stores, redraws and notifies. Changing a limit runs the current value through
 * Set again, so listeners hear of it if it had to move.
 */
using System.Numerics;

namespace BeatDuel.Engine;

/// <summary>A value between <see cref="minValue"/> and <see cref="maxValue"/>, set by pressing or dragging along a horizontal bar.</summary>
public class Slider : Selectable, IDragHandler
{
    float min, max = 1f, current;
    bool whole;
    RectTransform? fill, handle;

    public UIEvent<float> onValueChanged = new();

    /// <summary>Grows from the left edge of its parent (the fill area) up to the value.</summary>
    public RectTransform? fillRect { get => fill; set { fill = value; UpdateVisuals(); } }
    /// <summary>Sits at the value along its parent (the handle area).</summary>
    public RectTransform? handleRect { get => handle; set { handle = value; UpdateVisuals(); } }

    /// <summary>
    /// Set returns early when the value still fits, yet its place on the bar may have changed: 5
    /// moves from 0.5 to 0.25 when the maximum goes from 10 to 20. Hence the separate
    /// UpdateVisuals.
    /// </summary>
    public float minValue { get => min; set { min = value; Set(current, true); UpdateVisuals(); } }
    public float maxValue { get => max; set { max = value; Set(current, true); UpdateVisuals(); } }
    public bool wholeNumbers { get => whole; set { whole = value; Set(current, true); UpdateVisuals(); } }

    public float value { get => current; set => Set(value, true); }

    public float normalizedValue
    {
        // A range without width has no fraction to compute, so it reads as 0.
        get => Mathf.Approximately(min, max) ? 0f : Mathf.InverseLerp(min, max, current);
        set => this.value = Mathf.Lerp(min, max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = min;
        // The limits may be reversed, or pass through that order while being set one after the
        // other.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Mathf.Clamp(v, lo, hi);
        if (whole) v = MathF.Round(v);
        // No event for an unchanged value, which also lets a listener write the same value back
        // without looping.
        if (v == current) return;
        current = v;
        UpdateVisuals();
        // Comes last so that listeners see the new value and updated visuals.
        if (notify) onValueChanged.Invoke(current);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button == PointerEventData.InputButton.Left && IsInteractable()) FollowPointer(eventData.position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left && IsInteractable()) FollowPointer(eventData.position);
    }

    void FollowPointer(Vector2 screen)
    {
        // Measures along the area that the fill or handle moves in, so the value lands under the
        // pointer; the slider's own rectangle is the fallback.
        var area = (fill?.parent ?? handle?.parent) as RectTransform ?? rectTransform;
        var c = GetComponentInParent<Canvas>();
        var cam = c is null ? null : UiSystem.CameraFor(c);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, screen, cam, out var local)) return;
        var r = area.rect;
        if (r.width <= 0) return;
        // In an area 200 wide starting at -100, a local x of 50 gives 150 / 200 = 0.75. Beyond the
        // ends it stays at 0 or 1.
        normalizedValue = Mathf.Clamp01((local.X - r.xMin) / r.width);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        float t = normalizedValue;
        if (fill is not null && !fill.destroyed)
        {
            // Anchors are fractions of the parent, so the bar keeps its proportion when the parent
            // is resized. The vertical anchors are kept.
            fill.anchorMin = new Vector2(0f, fill.anchorMin.Y);
            fill.anchorMax = new Vector2(t, fill.anchorMax.Y);
        }
        if (handle is not null && !handle.destroyed)
        {
            handle.anchorMin = new Vector2(t, handle.anchorMin.Y);
            handle.anchorMax = new Vector2(t, handle.anchorMax.Y);
        }
    }
}
