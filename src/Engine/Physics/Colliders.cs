/*
 * Defines the 2D and 3D trigger shapes and the stepper that reports when two of them start to
 * overlap. Enabling a collider marks the lists dirty; the next Step collects the enabled colliders
 * again, tests pairs on different game objects and notifies the behaviours on both. Pairs touching
 * in one step are remembered as keys, so a lasting contact raises one event and a pair that
 * separates and meets again raises another. 2D and 3D colliders are tested only against their own
 * kind, while both share the key sets.
 */
using System.Numerics;

namespace BeatDuel.Engine;

/// <summary>A 2D trigger area. Two overlapping areas raise OnTriggerEnter2D on both objects once.</summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>
    /// One trigger in a pair is enough; two colliders with this off never raise an event.
    /// </summary>
    public bool isTrigger = true;
    public Vector2 offset;

    /// <summary>World-space bounds.</summary>
    public abstract Rect Bounds { get; }

    internal virtual bool Overlaps(Collider2D other) => Bounds.Overlaps(other.Bounds);

    /// <summary>
    /// Only sets a mark: the rebuild waits for the next Step, so enabling a collider inside a
    /// trigger callback does not change the lists being walked.
    /// </summary>
    protected internal override void OnEnable() => World.Current?.Physics.Dirty();
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    public override Rect Bounds
    {
        get
        {
            var s = transform.lossyScale;
            var c = transform.TransformPoint(new Vector3(offset, 0));
            // A mirrored scale still gives a positive width: size 2 at scale -3 is 6 wide, 3
            // either side of the centre.
            float w = size.X * MathF.Abs(s.X), h = size.Y * MathF.Abs(s.Y);
            return new Rect(c.X - w / 2, c.Y - h / 2, w, h);
        }
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    Vector2 Center { get { var c = transform.TransformPoint(new Vector3(offset, 0)); return new Vector2(c.X, c.Y); } }
    /// <summary>
    /// The larger axis wins, so radius 0.5 at scale (2, -3) gives 1.5.
    /// </summary>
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
            // Comparing squares avoids a square root; circles that only touch do not count, as
            // radii 1 and 2 at distance 3 compare 9 < 9.
            return Vector2.DistanceSquared(Center, oc.Center) < r * r;
        }
        var b = other.Bounds;
        var c = Center;
        // Nearest point of the box: with x 0 to 4 and y 0 to 2, centre (5, 1) clamps to (4, 1), so
        // radius 1.5 overlaps because 1 < 2.25.
        float nx = Math.Clamp(c.X, b.xMin, b.xMax), ny = Math.Clamp(c.Y, b.yMin, b.yMax);
        float dx = c.X - nx, dy = c.Y - ny, rr = WorldRadius;
        return dx * dx + dy * dy < rr * rr;
    }
}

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
        return a0.X < b1.X && a1.X > b0.X && a0.Y < b1.Y && a1.Y > b0.Y && a0.Z < b1.Z && a1.Z > b0.Z;
    }

    protected internal override void OnEnable() => World.Current?.Physics.Dirty();
}

/// <summary>Finds new trigger overlaps once per fixed step.</summary>
public sealed class Physics2DWorld
{
    readonly World world;
    readonly List<Collider2D> list2D = new();
    readonly List<Collider> list3D = new();
    HashSet<long> touching = new(), next = new();
    bool dirty = true;

    internal Physics2DWorld(World world) => this.world = world;

    internal void Dirty() => dirty = true;

    static readonly Predicate<Collider2D> NotInPlay2D = c => !c.isActiveAndEnabled;
    static readonly Predicate<Collider> NotInPlay3D = c => !c.isActiveAndEnabled;

    internal void Step()
    {
        if (dirty)
        {
            list2D.Clear();
            list3D.Clear();
            world.CollectAll(list2D, false);
            world.CollectAll(list3D, false);
            // A disabled collider takes part in nothing; it comes back through its OnEnable.
            list2D.RemoveAll(NotInPlay2D);
            list3D.RemoveAll(NotInPlay3D);
            dirty = false;
        }
        next.Clear();
        for (int i = 0; i < list2D.Count; i++)
        {
            var a = list2D[i];
            if (!a.isActiveAndEnabled) { dirty = true; continue; }
            for (int j = i + 1; j < list2D.Count; j++)
            {
                var b = list2D[j];
                if (!b.isActiveAndEnabled || ReferenceEquals(a.gameObject, b.gameObject)) continue;
                if (!(a.isTrigger || b.isTrigger) || !a.Overlaps(b)) continue;
                long key = Key(a, b);
                // Recorded before the touching check, so a lasting contact stays known to the next
                // step instead of raising again.
                next.Add(key);
                if (touching.Contains(key)) continue;
                Send2D(a.gameObject, b);
                if (b.isActiveAndEnabled && a.isActiveAndEnabled) Send2D(b.gameObject, a);
            }
        }
        for (int i = 0; i < list3D.Count; i++)
        {
            var a = list3D[i];
            if (!a.isActiveAndEnabled) { dirty = true; continue; }
            for (int j = i + 1; j < list3D.Count; j++)
            {
                var b = list3D[j];
                if (!b.isActiveAndEnabled || ReferenceEquals(a.gameObject, b.gameObject)) continue;
                if (!(a.isTrigger || b.isTrigger) || !a.Overlaps(b)) continue;
                // Flipping the top bit keeps 3D keys apart from 2D keys in the shared sets, given
                // instance ids that are not negative.
                long key = Key(a, b) ^ long.MinValue;
                next.Add(key);
                if (touching.Contains(key)) continue;
                Send3D(a.gameObject, b);
                if (b.isActiveAndEnabled && a.isActiveAndEnabled) Send3D(b.gameObject, a);
            }
        }
        (touching, next) = (next, touching);
    }

    /// <summary>
    /// Packs the smaller id into the upper half and the larger into the lower, so either order
    /// gives one key: ids 7 and 3 give 3 * 2^32 + 7 = 12884901895.
    /// </summary>
    static long Key(EngineObject a, EngineObject b)
    {
        int x = Math.Min(a.InstanceId, b.InstanceId), y = Math.Max(a.InstanceId, b.InstanceId);
        return ((long)x << 32) | (uint)y;
    }

    static void Send2D(GameObject target, Collider2D other)
    {
        var comps = target.components;
        // The count is read again on each pass, so components a handler appends are reached too.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled || !b.hooks.TriggerEnter2D) continue;
            try { b.OnTriggerEnter2D(other); }
            catch (Exception ex) { Debug.LogError("OnTriggerEnter2D of " + target.name + " failed: " + ex); }
        }
    }

    static void Send3D(GameObject target, Collider other)
    {
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled || !b.hooks.TriggerEnter) continue;
            try { b.OnTriggerEnter(other); }
            catch (Exception ex) { Debug.LogError("OnTriggerEnter of " + target.name + " failed: " + ex); }
        }
    }
}
