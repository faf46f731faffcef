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
    // Class-wide per kind T (a static field of a generic class exists once per closed type).
    static T? instance;
    static readonly object instanceLock = new();
    static bool isShuttingDown;
    // The world this kind's state belongs to: a fresh world (a new run, a test) starts clean.
    static World? owningWorld;

    public static T? Instance
    {
        get
        {
            SyncWithWorld();
            if (isShuttingDown)
            {
                Debug.LogWarning("[Singleton] Instance '" + typeof(T).Name +
                                 "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            if (World.Current is null) return null;
            lock (instanceLock)
            {
                if (instance != null) return instance;
                instance = FindObjectOfType<T>();
                if (FindObjectsOfType<T>().Count > 1)
                {
                    Debug.LogError("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                    return instance;
                }
                if (instance == null)
                {
                    var go = new GameObject("(singleton) " + typeof(T).Name);
                    // Adding the component runs its creation step at once; it may register itself.
                    instance = (T)go.AddComponent(typeof(T));
                    instance.OnInstanceCreated();
                    DontDestroyOnLoad(go);
                    Debug.Log("[Singleton] An instance of " + typeof(T).Name + " is needed in the scene, so '" + go +
                              "' was created with DontDestroyOnLoad.");
                }
                else
                {
                    Debug.Log("[Singleton] Using instance already created: " + instance.gameObject.name);
                    DontDestroyOnLoad(instance.gameObject);
                }
                return instance;
            }
        }
    }

    /// <summary>The instance registered so far (none when nothing registered, or it is gone); finds and creates nothing.</summary>
    protected static T? RegisteredInstance
    {
        get
        {
            SyncWithWorld();
            return instance != null ? instance : null;
        }
    }

    /// <summary>True once the application began quitting; <see cref="Instance"/> gives null from then on.</summary>
    public static bool IsShuttingDown
    {
        get { SyncWithWorld(); return isShuttingDown; }
    }

    /// <summary>Called on an instance that <see cref="Instance"/> has just created.</summary>
    protected virtual void OnInstanceCreated() { }

    /// <summary>The newest component registers itself and is kept across scene loads, so a copy placed in a scene does not die with it.</summary>
    protected override void Awake()
    {
        SyncWithWorld();
        instance = (T)this;
        // Only a root object can be kept; a nested one dies with its scene and the next access
        // finds or creates a replacement (the kind is not shut down by that).
        if (gameObject.transform.parent is null) DontDestroyOnLoad(gameObject);
    }

    static void SyncWithWorld()
    {
        var w = World.Current;
        if (w is null || ReferenceEquals(w, owningWorld)) return;
        lock (instanceLock)
        {
            if (ReferenceEquals(w, owningWorld)) return;
            owningWorld = w;
            instance = null;
            isShuttingDown = w.IsQuitting;
            // Only the application's end shuts the kind down; a destroyed duplicate or a scene's copy does not.
            w.ApplicationQuitting += () => { if (ReferenceEquals(owningWorld, w)) isShuttingDown = true; };
        }
    }
}
