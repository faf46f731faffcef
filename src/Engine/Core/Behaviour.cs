/*
 * Holds the lifecycle state of a scripted component, the empty callbacks its subclasses override,
 * and the calls that start and stop its step routines. A change of the enabled flag is passed on
 * to the world, which owns the reaction to it. Delayed calls are built on StartCoroutine, so they
 * obey the same conditions as any other routine. BehaviourHooks finds by reflection which frame
 * and trigger callbacks a type overrides and shares one cached answer per type.
 */
using System.Collections;

namespace BeatDuel.Engine;

/// <summary>
/// A component with engine callbacks. Awake runs when its object is first active, Start before
/// its first Update, and OnEnable/OnDisable whenever it becomes (in)active in the hierarchy.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabledSelf = true;

    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool enableDelivered;
    internal bool registered;
    internal readonly List<Coroutine> routines = new();
    /// <summary>
    /// Null until assigned, despite its type, so it must be set before anything reads it;
    /// BehaviourHooks.For supplies the instance for a type.
    /// </summary>
    internal BehaviourHooks hooks = null!;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            // HasOwner is tested first because gameObject throws on an unattached component; in
            // that state only the flag is stored.
            if (HasOwner && !destroyed) gameObject.World?.RefreshEnabled(this);
        }
    }

    public bool isActiveAndEnabled => enabledSelf && !destroyed && HasOwner && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Starts a step routine on this component; it runs to its first yield at once.</summary>
    public Coroutine? StartCoroutine(IEnumerator? routine)
    {
        if (routine is null) return null;
        var w = gameObject.World;
        // The test is on the object, not on enabled: a disabled behaviour of an active object can
        // still start routines.
        if (w is null || destroyed || !gameObject.activeInHierarchy)
        {
            Debug.LogError("Coroutine couldn't be started because the game object '" + name + "' is inactive!");
            return null;
        }
        return w.Routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is null) return;
        routine.Stop();
    }

    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is null) return;
        // Runs backwards so that a Stop which takes its entry out of the list cannot shift the
        // indexes still to visit.
        for (int i = routines.Count - 1; i >= 0; i--)
            if (routines[i].Root == routine) routines[i].Stop();
    }

    public void StopAllCoroutines()
    {
        for (int i = routines.Count - 1; i >= 0; i--) routines[i].Stop();
    }

    /// <summary>Calls a method of this component by name after a delay of game time.</summary>
    public void Invoke(string method, float delay)
    {
        // Only a method without parameters matches. Private ones count when the component's own
        // class declares them, but reflection does not return private methods of a base class.
        var m = GetType().GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        if (m is null) { Debug.LogError("Trying to Invoke method: " + GetType().Name + "." + method + " couldn't be called."); return; }
        // On an inactive object StartCoroutine logs an error and returns null, so the delayed call
        // is dropped.
        StartCoroutine(InvokeLater(m, delay));
    }

    IEnumerator InvokeLater(System.Reflection.MethodInfo m, float delay)
    {
        yield return new WaitForSeconds(delay);
        m.Invoke(this, null);
    }
}

/// <summary>Which per-frame callbacks a behaviour kind overrides, found once per kind.</summary>
internal sealed class BehaviourHooks
{
    public bool Update, LateUpdate, FixedUpdate, TriggerEnter2D, TriggerEnter;
    static readonly Dictionary<Type, BehaviourHooks> cache = new();

    public static BehaviourHooks For(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var h)) return h;
            h = new BehaviourHooks
            {
                Update = Overrides(t, nameof(Behaviour.Update), Type.EmptyTypes),
                LateUpdate = Overrides(t, nameof(Behaviour.LateUpdate), Type.EmptyTypes),
                FixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate), Type.EmptyTypes),
                TriggerEnter2D = Overrides(t, nameof(Behaviour.OnTriggerEnter2D), new[] { typeof(Collider2D) }),
                TriggerEnter = Overrides(t, nameof(Behaviour.OnTriggerEnter), new[] { typeof(Collider) }),
            };
            cache[t] = h;
            return h;
        }
    }

    static bool Overrides(Type t, string name, Type[] args)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, null, args, null);
        // GetMethod returns the most derived version, so a method nobody overrode still reports
        // Behaviour as its declaring type. An override in an intermediate base class counts too.
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
