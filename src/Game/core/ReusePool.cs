using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>
/// Scene objects kept for reuse (note boxes, touch effects, toasts). The pool makes nothing: a
/// user that gets no free object makes one from its own template and registers it with
/// <see cref="addInUse"/>. Free objects go out first in, first out.
/// </summary>
public sealed class ReusePool
{
    public readonly Queue<GameObject> freeObjects = new();
    public readonly List<GameObject> usedObjects = new();
    // Membership of freeObjects: a second give-back of a free object must not queue it twice,
    // or two users would later be handed the same object.
    readonly HashSet<GameObject> freeSet = new();

    /// <summary>The oldest free object that still exists, made active and counted as in use; null when none is free.</summary>
    public GameObject? takeFree()
    {
        while (freeObjects.Count > 0)
        {
            var go = freeObjects.Dequeue();
            freeSet.Remove(go);
            if (!EngineObject.IsAlive(go)) continue;
            usedObjects.Add(go);
            go.SetActive(true);
            return go;
        }
        return null;
    }

    /// <summary>Registers an object the user has just made; its active state is left as it is.</summary>
    public void addInUse(GameObject go) => usedObjects.Add(go);

    /// <summary>Returns an object to the free list, optionally setting its active state first. An object already free is left alone.</summary>
    public void giveBack(GameObject go, bool? active = null)
    {
        if (go is null) return;
        if (freeSet.Contains(go))
        {
#if DEBUG
            Debug.LogWarning("ReusePool: " + go.name + " was given back while already free; ignored");
#endif
            return;
        }
        if (active is bool a && EngineObject.IsAlive(go)) go.SetActive(a);
        // By reference, first match, as List.Remove would (objects compare by reference anyway), without its per-item Equals call.
        var used = usedObjects;
        for (int i = 0; i < used.Count; i++)
            if (ReferenceEquals(used[i], go)) { used.RemoveAt(i); break; }
        freeObjects.Enqueue(go);
        freeSet.Add(go);
    }

    /// <summary>Hides every object in use and frees them all, behind the objects already free.</summary>
    public void giveBackAll()
    {
        for (int i = 0; i < usedObjects.Count; i++)
            if (EngineObject.IsAlive(usedObjects[i])) usedObjects[i].SetActive(false);
        for (int i = 0; i < usedObjects.Count; i++)
        {
            var go = usedObjects[i];
            if (freeSet.Add(go)) freeObjects.Enqueue(go);
        }
        usedObjects.Clear();
    }

    /// <summary>Destroys every object of the pool at once (used ones first) and empties it.</summary>
    public void destroyAll()
    {
        for (int i = 0; i < usedObjects.Count; i++) EngineObject.DestroyImmediate(usedObjects[i]);
        foreach (var go in freeObjects) EngineObject.DestroyImmediate(go);
        usedObjects.Clear();
        freeObjects.Clear();
        freeSet.Clear();
    }
}
