/*
 * Turns a 3D box into world-space min and max corners, axis-aligned whatever the rotation, and
 * tests two of them for overlap; enabling one marks the physics lists for rebuilding.
 */
using System.Numerics;

namespace BeatDuel.Engine;

/// <summary>A 3D trigger box. Overlaps raise OnTriggerEnter on both objects once.</summary>
public sealed class Collider : Behaviour
{
    public bool isTrigger = true;
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal (Vector3 min, Vector3 max) Bounds
    {
        get
        {
            var s = transform.lossyScale;
            var c = transform.TransformPoint(center);
            var half = new Vector3(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y), MathF.Abs(size.Z * s.Z)) / 2;
            return (c - half, c + half);
        }
    }

    internal bool Overlaps(Collider o)
    {
        var (a0, a1) = Bounds;
        var (b0, b1) = o.Bounds;
        // The comparisons are strict on all three axes, so boxes that only share a face do not
        // overlap.
        return a0.X < b1.X && a1.X > b0.X && a0.Y < b1.Y && a1.Y > b0.Y && a0.Z < b1.Z && a1.Z > b0.Z;
    }

    protected internal override void OnEnable() => World.Current?.Physics.Dirty();
}
