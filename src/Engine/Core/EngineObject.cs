using System.Numerics;

namespace BeatDuel.Engine;

/// <summary>
/// Base of everything that lives in a world: scene objects, components and loaded assets.
/// A destroyed object compares equal to null, so "is it still there" reads as a null test.
/// </summary>
public abstract class EngineObject
{
    static int nextId;

    public int InstanceId { get; } = Interlocked.Increment(ref nextId);

    internal bool destroyed;
    internal bool destroyQueued;

    string objectName = "";
    public virtual string name { get => objectName; set => objectName = value ?? ""; }

    public static bool IsAlive(EngineObject? o) => o is not null && !o.destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNone = a is null || a.destroyed;
        bool bNone = b is null || b.destroyed;
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => InstanceId;
    public override string ToString() => name + " (" + GetType().Name + ")";

    /// <summary>Removes the object at the end of the frame (after <paramref name="delay"/> seconds of game time when given).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        var w = World.Current;
        if (w is null) { obj.DestroyNow(); return; }
        if (delay > 0f) w.Routines.StartDetached(DelayedDestroy(obj, delay));
        else w.QueueDestroy(obj);
    }

    static System.Collections.IEnumerator DelayedDestroy(EngineObject obj, float delay)
    {
        yield return new WaitForSeconds(delay);
        if (!obj.destroyed) World.Current?.QueueDestroy(obj);
    }

    /// <summary>Removes the object at once, with its callbacks, before this call returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        obj.DestroyNow();
    }

    internal virtual void DestroyNow() => destroyed = true;

    /// <summary>Keeps a root scene object (and everything under it) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? target)
    {
        GameObject? go = target switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null || go.destroyed) return;
        if (go.transform.parent is not null)
        {
            Debug.LogWarning("DontDestroyOnLoad only works for root objects: " + go.name);
            return;
        }
        World.Current?.Scenes.MoveToPersistent(go);
    }

    public static T Instantiate<T>(T original) where T : EngineObject => Cloner.Instantiate(original, null, false, null, null);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        Cloner.Instantiate(original, parent, worldPositionStays, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        Cloner.Instantiate(original, parent, false, position, rotation);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component =>
        World.Current?.FindFirst<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component =>
        World.Current?.FindAll<T>(includeInactive) ?? new List<T>();
}

/// <summary>Marks a component field that a copy of its object must not take over.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }
