/*
 * Reports trigger contacts as they begin, by comparing the pairs that overlap in this step with
 * those of the step before. Step rebuilds its collider lists only when they are marked dirty,
 * walks the 2D pairs and then the 3D pairs, and calls the enter handlers on both game objects for
 * pairs not already touching.
 */
namespace BeatDuel.Engine;

/// <summary>Finds new trigger overlaps once per fixed step.</summary>
public sealed class Physics2DWorld
{
    readonly World world;
    readonly List<Collider2D> list2D = new();
    readonly List<Collider> list3D = new();
    /// <summary>
    /// Step fills next while reading touching, then swaps them, so a pair that parts drops out and
    /// can raise again; the older set is reused after a Clear.
    /// </summary>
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
            // Reset before any handler runs, so a collider enabled by a handler marks the lists
            // again for the next step.
            dirty = false;
        }
        next.Clear();
        for (int i = 0; i < list2D.Count; i++)
        {
            var a = list2D[i];
            // Turned off since the lists were built: skipped now, and dropped by the rebuild in
            // the next step.
            if (!a.isActiveAndEnabled) { dirty = true; continue; }
            for (int j = i + 1; j < list2D.Count; j++)
            {
                var b = list2D[j];
                if (!b.isActiveAndEnabled || ReferenceEquals(a.gameObject, b.gameObject)) continue;
                if (!(a.isTrigger || b.isTrigger) || !a.Overlaps(b)) continue;
                long key = Key(a, b);
                next.Add(key);
                if (touching.Contains(key)) continue;
                Send2D(a.gameObject, b);
                // The first handlers may have disabled either collider, so both are checked again
                // before the other side is told.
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
                long key = Key(a, b) ^ long.MinValue;
                next.Add(key);
                if (touching.Contains(key)) continue;
                Send3D(a.gameObject, b);
                if (b.isActiveAndEnabled && a.isActiveAndEnabled) Send3D(b.gameObject, a);
            }
        }
        (touching, next) = (next, touching);
    }

    static long Key(EngineObject a, EngineObject b)
    {
        int x = Math.Min(a.InstanceId, b.InstanceId), y = Math.Max(a.InstanceId, b.InstanceId);
        // The uint cast keeps a negative id from spreading its sign bits over the upper half.
        return ((long)x << 32) | (uint)y;
    }

    static void Send2D(GameObject target, Collider2D other)
    {
        var comps = target.components;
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
            // A handler that throws is logged, and the remaining components still get the event.
            try { b.OnTriggerEnter(other); }
            catch (Exception ex) { Debug.LogError("OnTriggerEnter of " + target.name + " failed: " + ex); }
        }
    }
}
