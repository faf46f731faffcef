/*
 * Turns drags, wheel notches and leftover speed into moves of the content rectangle. Each input
 * path works out a wanted move in the viewport's local space, lets OffsetToBounds say how far that
 * move would miss the edges, then hands the result to MoveContent and raises onValueChanged
 * through Changed. No scroll position is stored: ContentBounds reads it back from the content's
 * corners whenever it is needed. LateUpdate measures the speed during a drag and, once the drag
 * ends, coasts, springs back or re-clamps.
 */
using System.Numerics;

namespace BeatDuel.Engine;

/// <summary>
/// Moves a content rectangle inside a viewport by dragging (with inertia) and the mouse wheel.
/// Normalized positions run from 0 (left / bottom) to 1 (right / top).
/// </summary>
public class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerDownHandler
{
    /// <summary>
    /// Unrestricted applies no edge correction. Elastic lets a drag pass the edge with growing
    /// resistance and springs back afterwards, while the wheel still stops at the edge. Clamped
    /// stops at the edge for drag, wheel and coasting.
    /// </summary>
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform? content;
    /// <summary>Visible area; this object's rectangle when not set.</summary>
    public RectTransform? viewport;
    /// <summary>
    /// A switched-off axis is left out of dragging, coasting and edge correction, but setting its
    /// normalized position still moves the content.
    /// </summary>
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Clamped;
    /// <summary>How far past the edge an elastic list stretches back per second (higher is stiffer).</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Speed kept after one second of coasting.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units moved per notch of the mouse wheel.</summary>
    public float scrollSensitivity = 30f;

    /// <summary>
    /// Raised after this component moves the content; a change of size alone does not raise it,
    /// even though the normalized position may differ.
    /// </summary>
    public UIEvent<Vector2> onValueChanged = new();

    /// <summary>
    /// Viewport units per second. Measured in LateUpdate while dragging, then used up there as
    /// coasting.
    /// </summary>
    [NonSerialized] Vector2 vel;
    [NonSerialized] bool dragging;
    /// <summary>
    /// All in the viewport's local space; the content is tracked by its minimum corner.
    /// </summary>
    [NonSerialized] Vector2 pointerStart, contentStart, prevPosition;
    /// <summary>
    /// False from the start of a drag until the next LateUpdate, so the first speed sample never
    /// uses a position from before the drag.
    /// </summary>
    [NonSerialized] bool hasPrev;

    public Vector2 velocity { get => vel; set => vel = value; }

    public RectTransform viewRect => viewport ?? (RectTransform)transform;

    /// <summary>
    /// viewRect casts this object's transform to RectTransform when no viewport is set, so it
    /// relies on this.
    /// </summary>
    internal override void OnAttached() => UiSystem.EnsureRect(this);

    // ---- bounds ----------------------------------------------------------------------------

    /// <summary>Content rectangle in the viewport's local space.</summary>
    Rect ContentBounds()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        content!.GetWorldCorners(c);
        var inv = viewRect.worldToLocalMatrix;
        // Starts inside out so that the first corner replaces all four limits. Taking the extremes
        // of all corners gives an upright box even when the content is rotated against the
        // viewport.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(c[i], inv);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>How far the content must move (viewport space) so it covers the view as far as it can.</summary>
    Vector2 OffsetToBounds(Rect cb, Vector2 move)
    {
        // The move is only tried out here, not applied. A zero result on an axis means that the
        // move can stand as it is.
        var vb = viewRect.rect;
        var pivot = content!.pivot;
        return new Vector2(
            horizontal ? AxisOffset(cb.xMin + move.X, cb.xMax + move.X, vb.xMin, vb.xMax, pivot.X) : 0f,
            vertical ? AxisOffset(cb.yMin + move.Y, cb.yMax + move.Y, vb.yMin, vb.yMax, pivot.Y) : 0f);
    }

    static float AxisOffset(float min, float max, float vmin, float vmax, float pivot)
    {
        float size = max - min, view = vmax - vmin;
        if (size < view)
        {
            // Shorter than the view: it sits where its pivot says (a top pivot keeps a short list at the top).
            float excess = view - size;
            // The box is widened to exactly the view's size, so the tests below work for short
            // content too. With view 0 to 100, content 50 to 80 and pivot 1, the box becomes -20
            // to 80 and the result is +20, which puts the content's top at 100.
            min -= excess * pivot;
            max += excess * (1f - pivot);
        }
        if (min > vmin) return vmin - min;
        if (max < vmax) return vmax - max;
        return 0f;
    }

    // ---- positions -------------------------------------------------------------------------

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        // Each axis is set on its own, so this can raise onValueChanged twice, the first time with
        // the old vertical position.
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    public float horizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    public float verticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    float Normalized(int axis)
    {
        if (content is null) return 0f;
        var cb = ContentBounds();
        var vb = viewRect.rect;
        float cMin = axis == 0 ? cb.xMin : cb.yMin, cSize = axis == 0 ? cb.width : cb.height;
        float vMin = axis == 0 ? vb.xMin : vb.yMin, vSize = axis == 0 ? vb.width : vb.height;
        // Nothing to scroll, and equal sizes would divide by zero below, so the answer is just one
        // end or the other.
        if (cSize <= vSize) return vMin > cMin ? 1f : 0f;
        return (vMin - cMin) / (cSize - vSize);
    }

    void SetNormalized(int axis, float n)
    {
        if (content is null) return;
        var cb = ContentBounds();
        var vb = viewRect.rect;
        float cMin = axis == 0 ? cb.xMin : cb.yMin, cSize = axis == 0 ? cb.width : cb.height;
        float vMin = axis == 0 ? vb.xMin : vb.yMin, vSize = axis == 0 ? vb.width : vb.height;
        // Inverse of Normalized. With the view starting at 0 and 100 wide, and content 300 wide, n
        // = 0.5 puts the content's start at -100. n is not clamped here; outside 0 to 1 it goes
        // past the edge.
        float target = vMin - n * (cSize - vSize);
        float d = target - cMin;
        // Already there: no event is raised and any coasting goes on.
        if (MathF.Abs(d) < 0.0001f) return;
        MoveContent(axis == 0 ? new Vector2(d, 0) : new Vector2(0, d));
        vel = Vector2.Zero;
        Changed();
    }

    /// <summary>Moves the content by a distance in the viewport's local space.</summary>
    void MoveContent(Vector2 viewDelta)
    {
        var c = content!;
        var parent = c.parent;
        if (parent is null || ReferenceEquals(parent, viewRect)) { c.anchoredPosition += viewDelta; return; }
        var v = viewRect;
        // anchoredPosition is counted in the parent's space. Converting two points and subtracting
        // them cancels the translation and keeps just the rotation and scale between the two
        // spaces.
        var a = parent.InverseTransformPoint(v.TransformPoint(Vector3.Zero));
        var b = parent.InverseTransformPoint(v.TransformPoint(new Vector3(viewDelta, 0)));
        c.anchoredPosition += new Vector2(b.X - a.X, b.Y - a.Y);
    }

    void Changed() => onValueChanged.Invoke(normalizedPosition);

    // ---- pointer ---------------------------------------------------------------------------

    public void OnPointerDown(PointerEventData eventData) => vel = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (content is null || !isActiveAndEnabled) return;
        // From where the finger went down, so the content stays under it past the drag threshold.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.pressPosition, Cam(), out pointerStart)) return;
        // OnDrag measures from this fixed start instead of adding up small steps, so clamped or
        // rounded moves do not build up into drift.
        contentStart = ContentBounds().min;
        vel = Vector2.Zero;
        dragging = true;
        hasPrev = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        // dragging stays false when OnBeginDrag turned the drag down, which leaves the start
        // points unusable.
        if (!dragging || content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, Cam(), out var local)) return;
        var pointerDelta = local - pointerStart;
        if (!horizontal) pointerDelta.X = 0;
        if (!vertical) pointerDelta.Y = 0;
        var cb = ContentBounds();
        // Where the content should be, relative to where it is.
        var move = contentStart + pointerDelta - cb.min;
        var offset = OffsetToBounds(cb, move);
        if (movementType == MovementType.Clamped) move += offset;
        else if (movementType == MovementType.Elastic)
        {
            // The move ends at the edge plus a damped part of the overshoot. Pulling 100 past the
            // edge of a 400 wide view gives 0.1375 for the ratio and (1 - 1/1.1375) * 400, so the
            // content shows about 48 past the edge.
            var vb = viewRect.rect;
            if (offset.X != 0) move.X -= RubberDelta(offset.X, vb.width) - offset.X;
            if (offset.Y != 0) move.Y -= RubberDelta(offset.Y, vb.height) - offset.Y;
        }
        if (move != Vector2.Zero)
        {
            MoveContent(move);
            Changed();
        }
    }

    /// <summary>
    /// vel is left alone, so the next LateUpdate coasts on from the speed measured during the drag.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (content is null) return;
        var d = eventData.scrollDelta;
        // Wheel up shows what is above: the content moves down.
        d.Y = -d.Y;
        // With one axis enabled, the stronger wheel direction drives it, so a sideways wheel can
        // still scroll a vertical list.
        if (vertical && !horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y; d.Y = 0; }
        var move = d * scrollSensitivity;
        var cb = ContentBounds();
        // Elastic content is held at the edge here too; the rubber effect belongs to dragging.
        if (movementType != MovementType.Unrestricted) move += OffsetToBounds(cb, move);
        if (move == Vector2.Zero) return;
        MoveContent(move);
        vel = Vector2.Zero;
        Changed();
    }

    /// <summary>How far an elastic list follows a pull past its edge.</summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1f) + 1)) * MathF.Max(viewSize, 1f) * MathF.Sign(overStretching);

    Camera? Cam()
    {
        var c = GetComponentInParent<Canvas>();
        return c is null ? null : UiSystem.CameraFor(c);
    }

    // ---- coasting --------------------------------------------------------------------------

    protected internal override void LateUpdate()
    {
        if (content is null) return;
        float dt = Time.unscaledDeltaTime;
        // dt is a divisor in the speed sample below.
        if (dt <= 0) return;
        var cb = ContentBounds();
        var pos = cb.min;
        if (dragging)
        {
            if (hasPrev && inertia)
            {
                var v = (pos - prevPosition) / dt;
                // Blends towards the newest sample to smooth out jitter: a 0.02 s frame counts for
                // 20%, and frames of 0.1 s or longer replace the old speed.
                vel = Vector2.Lerp(vel, v, MathF.Min(1f, dt * 10f));
            }
        }
        else
        {
            // Where the content rests now, before any coasting. The elastic case comes first, so
            // spring-back cancels leftover speed.
            var offset = OffsetToBounds(cb, Vector2.Zero);
            var move = Vector2.Zero;
            if (movementType == MovementType.Elastic && offset != Vector2.Zero)
            {
                // Spring back over about `elasticity` seconds.
                float k = MathF.Min(1f, dt / MathF.Max(elasticity, 0.001f));
                // Covers a share of the remaining distance per frame: 0.02 s with elasticity 0.1
                // gives a fifth. Such steps shrink without arriving, so below half a unit the next
                // line finishes the job.
                move = offset * k;
                if (offset.LengthSquared() < 0.25f) move = offset;
                vel = Vector2.Zero;
            }
            else if (inertia && vel != Vector2.Zero)
            {
                // The power of dt makes the slowdown independent of frame rate: at 0.135, a speed
                // of 1000 is 135 after one second, however many frames that took.
                vel *= MathF.Pow(decelerationRate, dt);
                if (vel.LengthSquared() < 1f) vel = Vector2.Zero;
                move = vel * dt;
                if (!horizontal) move.X = 0;
                if (!vertical) move.Y = 0;
                if (movementType == MovementType.Clamped)
                {
                    var o = OffsetToBounds(cb, move);
                    // Hitting an edge stops that axis alone; the other keeps coasting.
                    if (o.X != 0) vel.X = 0;
                    if (o.Y != 0) vel.Y = 0;
                    move += o;
                }
            }
            else if (movementType == MovementType.Clamped && offset != Vector2.Zero)
            {
                move = offset; // the content or the view changed size
            }
            else vel = Vector2.Zero;
            if (move != Vector2.Zero)
            {
                MoveContent(move);
                Changed();
                // Keeps prevPosition in step with the move just made, without measuring the
                // corners again.
                pos += move;
            }
        }
        prevPosition = pos;
        hasPrev = true;
    }
}
