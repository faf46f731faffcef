using System.Numerics;

namespace BeatDuel.Engine;

/// <summary>
/// A transform for UI: the rectangle is placed by anchors on the parent's rectangle, a pivot,
/// an anchored position and a size delta, as layout tools describe it.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);
    float z;

    /// <summary>Set by a root canvas: its rectangle is the screen's, not the parent's.</summary>
    internal Vector2? rootSize;

    RectTransform? ParentRect => parentTr as RectTransform;

    Vector2 ParentSize
    {
        get
        {
            var p = ParentRect;
            return p is null ? Vector2.Zero : p.rect.size;
        }
    }

    public Vector2 SizeOf => rootSize ?? (ParentSize * (anchorMax - anchorMin) + sizeDelta);

    public Rect rect
    {
        get
        {
            var size = SizeOf;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public override Vector3 localPosition
    {
        get
        {
            var p = ParentRect;
            if (p is null || rootSize is not null) return LocalPositionRaw;
            var pr = p.rect;
            var aMin = new Vector2(pr.x + pr.width * anchorMin.X, pr.y + pr.height * anchorMin.Y);
            var aMax = new Vector2(pr.x + pr.width * anchorMax.X, pr.y + pr.height * anchorMax.Y);
            var refPt = aMin + (aMax - aMin) * pivot;
            return new Vector3(refPt + anchoredPosition, z);
        }
        set
        {
            var p = ParentRect;
            if (p is null || rootSize is not null) { SetLocalPositionRaw(value); return; }
            var cur = localPosition;
            anchoredPosition += new Vector2(value.X - cur.X, value.Y - cur.Y);
            z = value.Z;
        }
    }

    public Vector3 anchoredPosition3D
    {
        get => new(anchoredPosition, z);
        set { anchoredPosition = new Vector2(value.X, value.Y); z = value.Z; }
    }

    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - offsetMin;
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
        if (axis == Axis.Horizontal) sizeDelta.X = size - ps.X * (anchorMax.X - anchorMin.X);
        else sizeDelta.Y = size - ps.Y * (anchorMax.Y - anchorMin.Y);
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
