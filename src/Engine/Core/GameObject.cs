/*
 * Implements the scene node: it owns a list of components, finds them on itself, below or above,
 * and delivers messages to them by method name. Construction registers the node with the current
 * world, and later changes of activity, added and removed behaviours, and destruction are reported
 * to that same world. Lookups skip components already marked destroyed. SendMessage relies on
 * MessageTable, which caches the reflected method and lends out argument arrays.
 */
using System.Buffers;
using System.Reflection;

namespace BeatDuel.Engine;

/// <summary>A node of a scene: a name, an active flag, a transform and its components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// The transform sits at index 0: the constructor adds it first, and AddComponent swaps a
    /// RectTransform into that slot.
    /// </summary>
    internal readonly List<Component> components = new(4);
    Transform tr = null!;
    bool activeSelfFlag = true;
    /// <summary>
    /// The effective state that activeInHierarchy reads, as opposed to the object's own flag. It
    /// stays false after construction for templates and for objects made without a world.
    /// </summary>
    internal bool activeCached;
    internal Scene? rootScene;
    internal bool isTemplate;

    public string tag = "Untagged";
    public int layer;

    internal World? World { get; private set; }

    public GameObject() : this("New Game Object") { }

    public GameObject(string name, params Type[] componentTypes)
    {
        this.name = name;
        var w = World.Current;
        World = w;
        // Decided up front, so a RectTransform is created directly instead of replacing a plain
        // transform afterwards.
        bool wantsRect = Array.IndexOf(componentTypes, typeof(RectTransform)) >= 0;
        tr = wantsRect ? new RectTransform() : new Transform();
        tr.gameObject = this;
        components.Add(tr);
        if (w is not null)
        {
            isTemplate = w.BuildingTemplates;
            // A template is kept out of the scene's roots and starts inactive.
            if (!isTemplate) w.Scenes.AddRoot(this);
            activeCached = !isTemplate;
        }
        foreach (var t in componentTypes)
            if (t != typeof(RectTransform) && t != typeof(Transform)) AddComponent(t);
    }

    public Transform transform => tr;

    public bool activeSelf => activeSelfFlag;
    public bool activeInHierarchy => activeCached && !destroyed;

    public Scene? scene
    {
        get
        {
            // Climbs to the topmost parent, because the scene is read from the root only.
            var t = tr;
            while (t.parent is not null) t = t.parent;
            return t.gameObject.rootScene;
        }
    }

    public bool IsTemplate => isTemplate;

    public void SetActive(bool value)
    {
        if (destroyed || activeSelfFlag == value) return;
        activeSelfFlag = value;
        World?.RefreshActive(this);
    }

    public bool CompareTag(string t) => string.Equals(tag, t, StringComparison.Ordinal);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (destroyed) throw new InvalidOperationException("Cannot add a component to a destroyed object: " + name);
        // An object has one transform, so this request converts it: the placement is copied,
        // ReplaceWith swaps the old one out, and both slot 0 and the field are updated. A
        // RectTransform already present is returned unchanged.
        if (type == typeof(RectTransform))
        {
            if (tr is RectTransform) return tr;
            var rt = new RectTransform();
            rt.CopyPlacementFrom(tr);
            rt.gameObject = this;
            tr.ReplaceWith(rt);
            components[0] = rt;
            tr = rt;
            return rt;
        }
        var c = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException("Cannot create " + type.Name));
        // The owner, the list entry and OnAttached come before the world hears of the behaviour,
        // so a callback started from there can already use gameObject and find the component.
        c.gameObject = this;
        components.Add(c);
        c.OnAttached();
        if (c is Behaviour b) World?.OnBehaviourAdded(b);
        return c;
    }

    /// <summary>
    /// Does not report the behaviour to the world; Cloner does that itself once the children are
    /// copied.
    /// </summary>
    internal void AttachCopiedComponent(Component c)
    {
        c.gameObject = this;
        components.Add(c);
        c.OnAttached();
    }

    internal void RemoveComponentNow(Component c)
    {
        if (c.destroyed) return;
        // The world is told before the flag is set, while the component still compares as not
        // null.
        if (c is Behaviour b) World?.OnBehaviourRemoved(b);
        c.destroyed = true;
        // Still finds the component after it is marked destroyed, because Equals compares
        // references and only == treats it as null.
        components.Remove(c);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) r.Add(t);
        return r.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Templates are exempt, as they are not active in the hierarchy and would otherwise find
        // nothing. The search is depth first, this object before its children.
        if (!includeInactive && !activeInHierarchy && !isTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in tr.children)
        {
            var go = child.gameObject;
            if (!includeInactive && !go.activeSelf) continue;
            var r = go.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        CollectInChildren(r, includeInactive);
        return r.ToArray();
    }

    /// <summary>
    /// Fills one shared list through the recursion, so no array is built per level. When inactive
    /// objects are excluded, one whose own flag is off cuts off its whole branch.
    /// </summary>
    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) into.Add(t);
        foreach (var child in tr.children) child.gameObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself and does not look at activity on the way up.
        for (var t = tr; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Calls a method by name on every component of this object that has one.</summary>
    public void SendMessage(string method, object? value = null)
    {
        // The components as they were at the call (a handler may add or remove some), in a rented array.
        int n = components.Count;
        // A rented array may be longer than asked for and hold old entries beyond n, so the loops
        // count to n, not to its length.
        var snapshot = ArrayPool<Component>.Shared.Rent(Math.Max(1, n));
        components.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = snapshot[i];
                // An earlier handler of this same message may have destroyed it.
                if (c.destroyed) continue;
                var m = MessageTable.Find(c.GetType(), method, value);
                if (m is null) continue;
                object?[]? args = m.TakesValue ? MessageTable.RentArgs(value) : null;
                // Invoke wraps what a handler throws; catching it here lets the remaining
                // components still get the message.
                try { m.Method.Invoke(c, args); }
                catch (TargetInvocationException ex)
                {
                    Debug.LogError("SendMessage " + method + " on " + name + " failed: " + ex.InnerException);
                }
                finally { if (args is not null) MessageTable.ReturnArgs(args); }
            }
        }
        finally
        {
            // Cleared so that the pool does not keep components alive.
            Array.Clear(snapshot, 0, n);
            ArrayPool<Component>.Shared.Return(snapshot);
        }
    }

    /// <summary>The first active object with this name, or a path such as "Canvas/Panel/Title".</summary>
    public static GameObject? Find(string nameOrPath) => World.Current?.FindByName(nameOrPath);

    internal override void DestroyNow()
    {
        if (destroyed) return;
        World?.DestroyObjectNow(this);
    }

    internal void MarkDestroyed() => destroyed = true;
}

internal static class MessageTable
{
    internal sealed class Message
    {
        public readonly MethodInfo Method;
        public readonly Type? ValueType;
        public Message(MethodInfo method, Type? valueType) { Method = method; ValueType = valueType; }
        public bool TakesValue => ValueType is not null;
    }

    /// <summary>
    /// Null is stored for a type without a matching method, so failed lookups are not repeated
    /// either.
    /// </summary>
    static readonly Dictionary<(Type, string), Message?> cache = new();

    // One-value argument arrays, one per depth of nested messages (a handler may send a message itself).
    [ThreadStatic] static List<object?[]>? argArrays;
    /// <summary>
    /// Counts the argument arrays in use on this thread; each thread has its own list and depth.
    /// </summary>
    [ThreadStatic] static int argDepth;

    public static Message? Find(Type t, string method, object? value)
    {
        Message? m;
        lock (cache)
        {
            if (!cache.TryGetValue((t, method), out m))
            {
                MethodInfo? found = null;
                Type? valueType = null;
                foreach (var cand in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    if (cand.Name != method) continue;
                    var ps = cand.GetParameters();
                    // A method with one parameter wins and ends the search; one without parameters
                    // is only the fallback. With Hit() and Hit(int), Hit(int) is chosen, and
                    // longer overloads are ignored.
                    if (ps.Length <= 1)
                    {
                        found = cand;
                        valueType = ps.Length == 1 ? ps[0].ParameterType : null;
                        if (ps.Length == 1) break;
                    }
                }
                m = found is null ? null : new Message(found, valueType);
                cache[(t, method)] = m;
            }
        }
        // Checked on each call because the cache knows only type and name. Sending a text to
        // Hit(int) gives null, so the component is passed over; a null value passes.
        if (m is not null && m.ValueType is not null && value is not null && !m.ValueType.IsInstanceOfType(value)) return null;
        return m;
    }

    public static object?[] RentArgs(object? value)
    {
        var list = argArrays ??= new List<object?[]>(4);
        // Depth never exceeds the count, so one new array is enough. A message sent at depth 0
        // uses the first array, and one sent by its handler uses the second.
        if (argDepth == list.Count) list.Add(new object?[1]);
        var a = list[argDepth++];
        a[0] = value;
        return a;
    }

    public static void ReturnArgs(object?[] args)
    {
        // Drops the value so the kept array does not hold on to it. Returns must come in reverse
        // order of renting, which the finally in SendMessage ensures.
        args[0] = null;
        argDepth--;
    }
}
