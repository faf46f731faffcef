/*
 * Builds 2D shapes as distance functions that combine into larger ones. The factories make a
 * function and its bounding box; the instance methods wrap existing functions in new ones and
 * leave their operands unchanged. Sampling a combined shape calls down through everything it was
 * built from, so cost grows with nesting. Bounds is carried alongside and does not clip Sdf, which
 * answers for any point.
 */
namespace BeatDuel.ContentGen;

public readonly record struct RectF(float X0, float Y0, float X1, float Y1)
{
    public RectF Inflate(float d) => new(X0 - d, Y0 - d, X1 + d, Y1 + d);
    public RectF Union(RectF o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
    /// <summary>
    /// Rectangles that don't overlap give an inverted result: X ranges 0 to 10 and 20 to 30 yield
    /// X0 = 20, X1 = 10.
    /// </summary>
    public RectF Intersect(RectF o) => new(MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));
}

public readonly record struct Vec(float X, float Y)
{
    public static Vec operator +(Vec a, Vec b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec operator -(Vec a, Vec b) => new(a.X - b.X, a.Y - b.Y);
    public static Vec operator *(Vec a, float s) => new(a.X * s, a.Y * s);

    /// <summary>
    /// With y pointing down, a positive angle turns clockwise on screen: (1, 0) by a quarter turn
    /// becomes (0, 1).
    /// </summary>
    public Vec Rotate(float radians)
    {
        float c = DetMath.Cos(radians), s = DetMath.Sin(radians);
        return new(X * c - Y * s, X * s + Y * c);
    }
}

/// <summary>
/// A 2D shape as a signed distance field (negative inside, in pixels) plus a bounding box.
/// Distances give cheap, exact-looking anti-aliasing and make outlines/rounding trivial.
/// </summary>
public sealed class Shape
{
    public Func<float, float, float> Sdf { get; }
    public RectF Bounds { get; }

    public Shape(Func<float, float, float> sdf, RectF bounds)
    {
        Sdf = sdf;
        Bounds = bounds;
    }

    public static Shape Circle(float cx, float cy, float r) =>
        new((x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, new RectF(cx - r, cy - r, cx + r, cy + r));

    public static Shape Ellipse(float cx, float cy, float rx, float ry)
    {
        if (MathF.Abs(rx - ry) < 1e-3f) return Circle(cx, cy, rx);
        return new((x, y) =>
        {
            // Quadratic approximation of the ellipse distance; plenty for 1px anti-aliasing.
            float px = (x - cx) / rx, py = (y - cy) / ry;
            // k0 is 1 on the edge, below 1 inside. Dividing by the gradient term k1 turns it into
            // pixels: with radii 20 and 10, a point 22 right of centre has k0 = 1.1, k1 = 0.055
            // and distance 2.
            float k0 = MathF.Sqrt(px * px + py * py);
            float qx = (x - cx) / (rx * rx), qy = (y - cy) / (ry * ry);
            float k1 = MathF.Sqrt(qx * qx + qy * qy);
            // At the centre k0 and k1 are both zero, so the depth to the nearest edge is returned
            // instead of dividing.
            return k1 < 1e-6f ? -MathF.Min(rx, ry) : k0 * (k0 - 1f) / k1;
        }, new RectF(cx - rx, cy - ry, cx + rx, cy + ry));
    }

    public static Shape RoundRect(float x, float y, float w, float h, float r)
    {
        float hx = w / 2, hy = h / 2, cx = x + hx, cy = y + hy;
        // Limits the radius to half the shorter side, so a 100 by 20 box asked for 50 gets 10 and
        // becomes a pill.
        r = MathF.Min(r, MathF.Min(hx, hy));
        return new((px, py) =>
        {
            float qx = MathF.Abs(px - cx) - hx + r, qy = MathF.Abs(py - cy) - hy + r;
            float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
            // The root measures points beyond a corner's arc centre, the Min term those inside. At
            // the centre of a 100 by 20 box with r = 4, q is (-46, -6), giving -6 - 4 = -10.
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        }, new RectF(x, y, x + w, y + h));
    }

    public static Shape Rect(float x, float y, float w, float h) => RoundRect(x, y, w, h, 0);

    /// <summary>A line segment with round caps and the given total thickness.</summary>
    public static Shape Line(float x0, float y0, float x1, float y1, float thickness)
    {
        float r = thickness / 2, dx = x1 - x0, dy = y1 - y0, len2 = dx * dx + dy * dy;
        return new((x, y) =>
        {
            // Projects the point onto the segment; clamping t to the ends makes the round caps. A
            // zero-length line becomes a dot.
            float t = len2 <= 0 ? 0 : Math.Clamp(((x - x0) * dx + (y - y0) * dy) / len2, 0, 1);
            float ex = x - x0 - dx * t, ey = y - y0 - dy * t;
            return MathF.Sqrt(ex * ex + ey * ey) - r;
        }, new RectF(MathF.Min(x0, x1) - r, MathF.Min(y0, y1) - r, MathF.Max(x0, x1) + r, MathF.Max(y0, y1) + r));
    }

    /// <summary>
    /// The band straddles r: radius 20 with thickness 4 covers 18 to 22.
    /// </summary>
    public static Shape Ring(float cx, float cy, float r, float thickness) => Circle(cx, cy, r).Outline(thickness / 2);

    public static Shape Polygon(IReadOnlyList<Vec> pts)
    {
        // Copies the points, so later changes to the caller's list don't alter the shape.
        // Neighbouring points must differ, since each edge's squared length is a divisor below.
        var v = pts.ToArray();
        float x0 = v.Min(p => p.X), y0 = v.Min(p => p.Y), x1 = v.Max(p => p.X), y1 = v.Max(p => p.Y);
        return new((x, y) =>
        {
            // d stays squared through the loop, so only one root is taken at the end.
            float d = (x - v[0].X) * (x - v[0].X) + (y - v[0].Y) * (y - v[0].Y);
            float s = 1;
            // j trails i and starts at the last point, which includes the closing edge.
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                float ex = v[j].X - v[i].X, ey = v[j].Y - v[i].Y;
                float wx = x - v[i].X, wy = y - v[i].Y;
                float t = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0, 1);
                float bx = wx - ex * t, by = wy - ey * t;
                d = MathF.Min(d, bx * bx + by * by);
                bool c1 = y >= v[i].Y, c2 = y < v[j].Y, c3 = ex * wy > ey * wx;
                // Each edge crossed by a ray from the point flips the sign, so an odd count means
                // inside, whichever way the points wind. Pairing >= with < counts a shared vertex
                // once.
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d);
        }, new RectF(x0, y0, x1, y1));
    }

    /// <summary>Regular star with the given number of points, first point straight up.</summary>
    public static Shape Star(float cx, float cy, float rOuter, float rInner, int points = 5)
    {
        var pts = new List<Vec>();
        for (int i = 0; i < points * 2; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / points;
            float r = (i & 1) == 0 ? rOuter : rInner;
            pts.Add(new Vec(cx + DetMath.Cos(a) * r, cy + DetMath.Sin(a) * r));
        }
        return Polygon(pts);
    }

    /// <summary>The half-plane on the side where (x,y)·n &gt; c is outside.</summary>
    public static Shape HalfPlane(float nx, float ny, float c, RectF bounds)
    {
        float len = MathF.Sqrt(nx * nx + ny * ny);
        // c is scaled with the normal so results are in pixels: n = (0, 2), c = 20 becomes y - 10.
        // The normal must not be zero.
        nx /= len; ny /= len; c /= len;
        return new((x, y) => x * nx + y * ny - c, bounds);
    }

    public Shape Union(Shape o) => new((x, y) => MathF.Min(Sdf(x, y), o.Sdf(x, y)), Bounds.Union(o.Bounds));
    public Shape Intersect(Shape o) => new((x, y) => MathF.Max(Sdf(x, y), o.Sdf(x, y)), Bounds.Intersect(o.Bounds));
    /// <summary>
    /// Negating o's distance swaps its inside and outside. Removing area can't enlarge the shape,
    /// so Bounds stays.
    /// </summary>
    public Shape Subtract(Shape o) => new((x, y) => MathF.Max(Sdf(x, y), -o.Sdf(x, y)), Bounds);

    /// <summary>Grows (positive) or shrinks the shape, rounding its corners as it grows.</summary>
    public Shape Offset(float d) => new((x, y) => Sdf(x, y) - d, Bounds.Inflate(MathF.Max(d, 0)));

    /// <summary>A band of half-width w centred on the shape's edge.</summary>
    public Shape Outline(float halfWidth) => new((x, y) => MathF.Abs(Sdf(x, y)) - halfWidth, Bounds.Inflate(halfWidth));

    public Shape Translate(float dx, float dy)
    {
        var b = Bounds;
        // Moving the shape by (dx, dy) means sampling the original at the point moved back by the
        // same amount.
        return new((x, y) => Sdf(x - dx, y - dy), new RectF(b.X0 + dx, b.Y0 + dy, b.X1 + dx, b.Y1 + dy));
    }
}
