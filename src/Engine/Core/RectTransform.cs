/*
 * Works out a UI rectangle's size and local position from its parent's rectangle. Setters only
 * store a value and mark the placement dirty; the first read of a size or position goes through
 * EnsurePlacement, where the base class brings the parent up to date and then calls RefreshLocal
 * to fill cachedSize and cachedLocal. Those two fields are therefore valid only after that call.
 * Without a RectTransform parent, or with a root size set, the anchors have no say in the position
 * and the base class's raw local position is used.
 */
using System.Numerics;

namespace BeatDuel.Engine;

/// <summary>
/// A transform for UI: the rectangle is placed by anchors on the parent's rectangle, a pivot,
/// an anchored position and a size delta, as layout tools describe it.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    Vector2 aMin = new(0.5f, 0.5f);
    Vector2 aMax = new(0.5f, 0.5f);
    Vector2 piv = new(0.5f, 0.5f);
    Vector2 aPos;
    Vector2 sDelta = new(100, 100);
    /// <summary>
    /// Depth of the local position when anchors place it; they decide only x and y.
    /// </summary>
    float z;
    Vector2? rootSz;

    // Worked out with the world placement: the size, and the local position the anchors give.
    Vector2 cachedSize;
    Vector3 cachedLocal;

    public Vector2 anchorMin { get => aMin; set { if (!Same(aMin, value)) { aMin = value; MarkDirty(); } } }
    public Vector2 anchorMax { get => aMax; set { if (!Same(aMax, value)) { aMax = value; MarkDirty(); } } }
    public Vector2 pivot { get => piv; set { if (!Same(piv, value)) { piv = value; MarkDirty(); } } }
    public Vector2 anchoredPosition { get => aPos; set { if (!Same(aPos, value)) { aPos = value; MarkDirty(); } } }
    public Vector2 sizeDelta { get => sDelta; set { if (!Same(sDelta, value)) { sDelta = value; MarkDirty(); } } }

    /// <summary>Set by a root canvas: its rectangle is the screen's, not the parent's.</summary>
    internal Vector2? rootSize
    {
        get => rootSz;
        set
        {
            // Going from no root size to one, or back, counts as a change even if the numbers
            // match, because it also switches where the local position comes from.
            bool same = rootSz.HasValue == value.HasValue && (!value.HasValue || Same(rootSz!.Value, value.Value));
            rootSz = value;
            if (!same) MarkDirty();
        }
    }

    /// <summary>
    /// Compares bits, not values: storing the same NaN again does not mark the placement dirty,
    /// while 0 and -0 count as different.
    /// </summary>
    static bool Same(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    RectTransform? ParentRect => parentTr as RectTransform;

    Vector2 ParentSize
    {
        get
        {
            var p = ParentRect;
            return p is null ? Vector2.Zero : p.rect.size;
        }
    }

    public Vector2 SizeOf
    {
        get
        {
            EnsurePlacement();
            return cachedSize;
        }
    }

    public Rect rect
    {
        get
        {
            var size = SizeOf;
            // Relative to the pivot, which is the local origin: a 100 by 40 size with pivot (0.5,
            // 0) gives x -50, y 0.
            return new Rect(-piv.X * size.X, -piv.Y * size.Y, size.X, size.Y);
        }
    }

    private protected override Vector3 RefreshLocal()
    {
        // The parent is up to date here, so its rectangle is read from what it has worked out.
        var p = ParentRect;
        var root = rootSz;
        // The size is the anchors' span plus sizeDelta: in a parent 200 wide, anchors 0 to 1 with
        // a delta of -20 give 180. With no parent rectangle the span is zero and sizeDelta is the
        // whole size.
        cachedSize = root ?? ((p is null ? Vector2.Zero : p.cachedSize) * (aMax - aMin) + sDelta);
        if (p is null || root is not null) cachedLocal = LocalPositionRaw;
        else
        {
            var ps = p.cachedSize;
            var pr = new Rect(-p.piv.X * ps.X, -p.piv.Y * ps.Y, ps.X, ps.Y);
            var min = new Vector2(pr.x + pr.width * aMin.X, pr.y + pr.height * aMin.Y);
            var max = new Vector2(pr.x + pr.width * aMax.X, pr.y + pr.height * aMax.Y);
            // The pivot also picks the reference point between the anchors. In a centred 200 by
            // 100 parent, anchors and pivot at (1, 1) give (100, 50), so an anchoredPosition of
            // (-10, -10) lands at (90, 40).
            var refPt = min + (max - min) * piv;
            cachedLocal = new Vector3(refPt + aPos, z);
        }
        return cachedLocal;
    }

    public override Vector3 localPosition
    {
        get
        {
            EnsurePlacement();
            return cachedLocal;
        }
        set
        {
            var p = ParentRect;
            if (p is null || rootSz is not null) { SetLocalPositionRaw(value); return; }
            var cur = localPosition;
            // The local position is the reference point plus anchoredPosition, so shifting the
            // latter by the difference reaches the wanted point without working the anchors out
            // again.
            anchoredPosition += new Vector2(value.X - cur.X, value.Y - cur.Y);
            if (BitConverter.SingleToInt32Bits(z) != BitConverter.SingleToInt32Bits(value.Z)) { z = value.Z; MarkDirty(); }
        }
    }

    public Vector3 anchoredPosition3D
    {
        get => new(aPos, z);
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y);
            if (BitConverter.SingleToInt32Bits(z) != BitConverter.SingleToInt32Bits(value.Z)) { z = value.Z; MarkDirty(); }
        }
    }

    public Vector2 offsetMin
    {
        // Distance of the lower left corner from the lower left anchor; the parent's size cancels
        // out, so no placement is needed.
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - offsetMin;
            // Size and position change together so that the opposite corner stays put. With size
            // 100, pivot 0.5 and position 0, moving offsetMin from -50 to -30 gives size 80 and
            // position 10, and offsetMax is still 50.
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var ps = ParentSize;
        var d = sDelta;
        // Takes off what the anchors already span: for a size of 150 in a parent 200 wide with
        // anchors 0 to 1, the delta is -50.
        if (axis == Axis.Horizontal) d.X = size - ps.X * (aMax.X - aMin.X);
        else d.Y = size - ps.Y * (aMax.Y - aMin.Y);
        sizeDelta = d;
    }

    /// <summary>Corners in world space: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>The rectangle in world space (axis-aligned bounds of the corners).</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            // Rotation or a negative scale can put any corner outermost, so all four are compared;
            // a square of side 100 turned by 45 degrees gives a box about 141 wide.
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>Anchors to all corners of the parent with zero offsets: covers the parent exactly.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }
}
