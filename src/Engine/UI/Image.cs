using System.Numerics;

namespace BeatDuel.Engine;

/// <summary>A sprite stretched over the rectangle, optionally only filled up to an amount (bars, radial timers).</summary>
public class Image : Graphic, ISpriteTarget
{
    public enum Type { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin360 { Bottom, Right, Top, Left }

    Sprite? spriteValue;
    float fill = 1f;

    /// <summary>Sliced sprites draw like simple ones (no nine-slice borders yet).</summary>
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Where the fill starts: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> value.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    /// <summary>Draw the sprite at its aspect ratio inside the rectangle.</summary>
    public bool preserveAspect;
    /// <summary>
    /// Fill the whole rectangle with the sprite at its aspect ratio, cropping what overhangs (equally on
    /// both sides): a backdrop that never stretches, whatever the window's shape. Simple images only.
    /// </summary>
    public bool coverRect;

    public Sprite? sprite
    {
        get => spriteValue;
        set
        {
            if (ReferenceEquals(spriteValue, value)) return;
            spriteValue = value;
            MarkUiChanged();
        }
    }

    public float fillAmount
    {
        get => fill;
        set
        {
            float v = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
            if (v == fill) return;
            fill = v;
            MarkUiChanged();
        }
    }

    public override void SetNativeSize()
    {
        if (spriteValue is null) return;
        var rt = rectTransform;
        float ppu = spriteValue.pixelsPerUnit > 0 ? spriteValue.pixelsPerUnit : 100f;
        float k = ReferencePixelsPerUnit() / ppu;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(spriteValue.rect.width * k, spriteValue.rect.height * k);
    }

    float ReferencePixelsPerUnit()
    {
        var c = canvas?.rootCanvas;
        var s = c?.GetComponent<CanvasScaler>();
        return s is not null ? s.referencePixelsPerUnit : 100f;
    }

    /// <summary>The rectangle (local space) the sprite covers, after keeping its aspect when asked.</summary>
    public Rect GetDrawingRect()
    {
        var r = rectTransform.rect;
        if (!preserveAspect || spriteValue is null || spriteValue.rect.width <= 0 || spriteValue.rect.height <= 0 || r.width <= 0 || r.height <= 0)
            return r;
        float spriteRatio = spriteValue.rect.width / spriteValue.rect.height;
        float rectRatio = r.width / r.height;
        var pivot = rectTransform.pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.width / spriteRatio;
            return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
        }
        float w = r.height * spriteRatio;
        return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
    }

    /// <summary>Texture coordinates of the sprite (0..1, origin at the texture's lower left).</summary>
    public Rect GetUvRect()
    {
        if (spriteValue is null) return new Rect(0, 0, 1, 1);
        var t = spriteValue.texture;
        if (t.width <= 0 || t.height <= 0) return new Rect(0, 0, 1, 1);
        var r = spriteValue.rect;
        return new Rect(r.x / t.width, r.y / t.height, r.width / t.width, r.height / t.height);
    }

    /// <summary>
    /// The visible shape as a triangle fan around vertex 0, in local space, with texture
    /// coordinates. Returns the vertex count (0 when nothing shows, at most 7). Spans need room for 7.
    /// </summary>
    public int GetFillPolygon(Span<Vector2> positions, Span<Vector2> uvs)
    {
        var r = GetDrawingRect();
        var uv = GetUvRect();
        if (type != Type.Filled)
            return Quad(r, coverRect ? CoverUv(uv, r) : uv, positions, uvs);
        if (fill <= 0f) return 0;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                {
                    float w = r.width * fill, uw = uv.width * fill;
                    bool fromRight = fillOrigin == (int)OriginHorizontal.Right;
                    var fr = fromRight ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height);
                    var fu = fromRight ? new Rect(uv.xMax - uw, uv.y, uw, uv.height) : new Rect(uv.x, uv.y, uw, uv.height);
                    return Quad(fr, fu, positions, uvs);
                }
            case FillMethod.Vertical:
                {
                    float h = r.height * fill, uh = uv.height * fill;
                    bool fromTop = fillOrigin == (int)OriginVertical.Top;
                    var fr = fromTop ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h);
                    var fu = fromTop ? new Rect(uv.x, uv.yMax - uh, uv.width, uh) : new Rect(uv.x, uv.y, uv.width, uh);
                    return Quad(fr, fu, positions, uvs);
                }
            default:
                return Radial(r, uv, positions, uvs);
        }
    }

    /// <summary>The part of the sprite's texture rectangle that covers <paramref name="r"/> at the sprite's aspect.</summary>
    Rect CoverUv(Rect uv, Rect r)
    {
        if (spriteValue is null || spriteValue.rect.width <= 0 || spriteValue.rect.height <= 0 || r.width <= 0 || r.height <= 0) return uv;
        float spriteRatio = spriteValue.rect.width / spriteValue.rect.height;
        float rectRatio = r.width / r.height;
        if (spriteRatio > rectRatio)
        {
            // Wider than the rectangle: keep the full height, crop the sides.
            float keep = rectRatio / spriteRatio;
            return new Rect(uv.x + uv.width * (1f - keep) * 0.5f, uv.y, uv.width * keep, uv.height);
        }
        float keepH = spriteRatio / rectRatio;
        return new Rect(uv.x, uv.y + uv.height * (1f - keepH) * 0.5f, uv.width, uv.height * keepH);
    }

    static int Quad(Rect r, Rect uv, Span<Vector2> p, Span<Vector2> t)
    {
        if (r.width <= 0 || r.height <= 0) return 0;
        p[0] = new(r.xMin, r.yMin); p[1] = new(r.xMin, r.yMax); p[2] = new(r.xMax, r.yMax); p[3] = new(r.xMax, r.yMin);
        t[0] = new(uv.xMin, uv.yMin); t[1] = new(uv.xMin, uv.yMax); t[2] = new(uv.xMax, uv.yMax); t[3] = new(uv.xMax, uv.yMin);
        return 4;
    }

    int Radial(Rect r, Rect uv, Span<Vector2> p, Span<Vector2> t)
    {
        if (fill >= 1f) return Quad(r, uv, p, t);
        // Angles on a unit square around the centre; the sweep passes the corners at 45° steps.
        float start = (Origin360)Math.Clamp(fillOrigin, 0, 3) switch
        {
            Origin360.Bottom => 270f,
            Origin360.Right => 0f,
            Origin360.Top => 90f,
            _ => 180f,
        };
        float dir = fillClockwise ? -1f : 1f;
        float sweep = fill * 360f;
        int n = 0;
        Put(r, uv, p, t, ref n, Vector2.Zero);
        Put(r, uv, p, t, ref n, OnSquare(start));
        // Corners strictly inside the sweep, in sweep order.
        for (int k = 0; k < 4; k++)
        {
            float cornerOffset = 45f + 90f * k; // corners lie 45° + n·90° away from an edge midpoint
            float a = start + dir * cornerOffset;
            if (cornerOffset < sweep) Put(r, uv, p, t, ref n, OnSquare(a));
        }
        Put(r, uv, p, t, ref n, OnSquare(start + dir * sweep));
        return n;
    }

    /// <summary>Point on the square [-1,1]² in the direction of an angle (degrees).</summary>
    static Vector2 OnSquare(float degrees)
    {
        float a = degrees * Mathf.Deg2Rad;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        float m = MathF.Max(MathF.Abs(c), MathF.Abs(s));
        return new Vector2(c / m, s / m);
    }

    static void Put(Rect r, Rect uv, Span<Vector2> p, Span<Vector2> t, ref int n, Vector2 unit)
    {
        float fx = (unit.X + 1f) * 0.5f, fy = (unit.Y + 1f) * 0.5f;
        p[n] = new Vector2(r.x + r.width * fx, r.y + r.height * fy);
        t[n] = new Vector2(uv.x + uv.width * fx, uv.y + uv.height * fy);
        n++;
    }
}
