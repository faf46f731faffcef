using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>
/// A manager kind with one shared instance reached through <see cref="Instance"/>. The newest
/// component of the kind registers itself; when none is registered the accessor finds one in the
/// loaded scenes or creates one. After the application starts quitting the accessor gives null,
/// so callers null-check it.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    // One part per kind T (a nested class of a generic class is one type per closed type) in each world's context.
    sealed class KindState
    {
        public T? instance;
        public readonly object instanceLock = new();
        public volatile bool isShuttingDown;
        volatile bool started;

        /// <summary>Only the application's end shuts the kind down; a destroyed duplicate or a scene's copy does not.</summary>
        public KindState Start(World w)
        {
            if (started) return this;
            lock (instanceLock)
            {
                if (started) return this;
                isShuttingDown = w.IsQuitting;
                w.ApplicationQuitting += () => isShuttingDown = true;
                started = true;
            }
            return this;
        }
    }

    // Outside any world (before a run, after it ended) the kind has no state.
    static KindState? S => GameContext.CurrentIfAny is { } c ? c.Part<KindState>().Start(c.World) : null;

    public static T? Instance
    {
        get
        {
            var s = S;
            if (s is null || s.isShuttingDown)
            {
                Debug.LogWarning("[Singleton] Instance '" + typeof(T).Name +
                                 "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (s.instanceLock)
            {
                if (s.instance != null) return s.instance;
                s.instance = FindObjectOfType<T>();
                if (FindObjectsOfType<T>().Count > 1)
                {
                    Debug.LogError("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                    return s.instance;
                }
                if (s.instance == null)
                {
                    var go = new GameObject("(singleton) " + typeof(T).Name);
                    // Adding the component runs its creation step at once; it may register itself.
                    var created = (T)go.AddComponent(typeof(T));
                    s.instance = created;
                    created.OnInstanceCreated();
                    DontDestroyOnLoad(go);
                    Debug.Log("[Singleton] An instance of " + typeof(T).Name + " is needed in the scene, so '" + go +
                              "' was created with DontDestroyOnLoad.");
                    return created;
                }
                Debug.Log("[Singleton] Using instance already created: " + s.instance.gameObject.name);
                DontDestroyOnLoad(s.instance.gameObject);
                return s.instance;
            }
        }
    }

    /// <summary>The instance registered so far (none when nothing registered, or it is gone); finds and creates nothing.</summary>
    protected static T? RegisteredInstance => S?.instance is { } i && i != null ? i : null;

    /// <summary>True once the application began quitting (and outside any world); <see cref="Instance"/> gives null then.</summary>
    public static bool IsShuttingDown => S?.isShuttingDown ?? true;

    /// <summary>Called on an instance that <see cref="Instance"/> has just created.</summary>
    protected virtual void OnInstanceCreated() { }

    /// <summary>The newest component registers itself and is kept across scene loads, so a copy placed in a scene does not die with it.</summary>
    protected override void Awake()
    {
        var c = GameContext.Current;
        c.Part<KindState>().Start(c.World).instance = (T)this;
        // Only a root object can be kept; a nested one dies with its scene and the next access
        // finds or creates a replacement (the kind is not shut down by that).
        if (gameObject.transform.parent is null) DontDestroyOnLoad(gameObject);
    }
}
