/*
 * Gives a 2D trigger area a box centred on the transformed offset, whose sides stay axis-aligned
 * and take their length from the absolute world scale.
 */
using System.Numerics;

namespace BeatDuel.Engine;

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    public override Rect Bounds
    {
        get
        {
            var s = transform.lossyScale;
            var c = transform.TransformPoint(new Vector3(offset, 0));
            float w = size.X * MathF.Abs(s.X), h = size.Y * MathF.Abs(s.Y);
            return new Rect(c.X - w / 2, c.Y - h / 2, w, h);
        }
    }
}
