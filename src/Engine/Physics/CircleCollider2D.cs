/*
 * Gives a 2D trigger area a circle that stays round under uneven scale: the larger absolute axis
 * scale sets its world radius.
 */
using System.Numerics;

namespace BeatDuel.Engine;

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    Vector2 Center { get { var c = transform.TransformPoint(new Vector3(offset, 0)); return new Vector2(c.X, c.Y); } }
    float WorldRadius { get { var s = transform.lossyScale; return radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)); } }

    public override Rect Bounds
    {
        get { var c = Center; float r = WorldRadius; return new Rect(c.X - r, c.Y - r, 2 * r, 2 * r); }
    }

    internal override bool Overlaps(Collider2D other)
    {
        if (other is CircleCollider2D oc)
        {
            float r = WorldRadius + oc.WorldRadius;
            return Vector2.DistanceSquared(Center, oc.Center) < r * r;
        }
        var b = other.Bounds;
        var c = Center;
        // Clamping the centre to the box gives its nearest point; a centre inside clamps to
        // itself, so the distance is 0 and any positive radius overlaps.
        float nx = Math.Clamp(c.X, b.xMin, b.xMax), ny = Math.Clamp(c.Y, b.yMin, b.yMax);
        float dx = c.X - nx, dy = c.Y - ny, rr = WorldRadius;
        return dx * dx + dy * dy < rr * rr;
    }
}
