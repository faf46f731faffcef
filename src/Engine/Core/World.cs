namespace BeatDuel.Engine;

public sealed class WorldOptions
{
    /// <summary>Persistent data folder (saves, preferences, downloads).</summary>
    public string DataDir { get; set; } = DefaultDataDir();
    /// <summary>Packaged content folder.</summary>
    public string ContentDir { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");
    public bool Headless { get; set; } = true;
    public IClock? Clock { get; set; }
    public IAudioBackend? Audio { get; set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public string Version { get; set; } = "1.0.0";
    public string Identifier { get; set; } = "com.beatduel.game";
    /// <summary>
    /// Whether threads outside every flow (the runtime's own: native audio, sockets) see this world while it
    /// is the last one made or stepped. A process with one world (the game) wants that; worlds run side by
    /// side (parallel tests) turn it off, so such a thread, or a test's code before it made its world,
    /// sees no world instead of another test's.
    /// </summary>
    public bool SeenOutsideFlows { get; set; } = true;

    public static string DefaultDataDir()
    {
        string baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "beatduel-data");
        return Path.Combine(baseDir, "BeatDuel");
    }
}

/// <summary>
/// One running game: its scenes, objects, time, input, routines and services. The host calls
/// <see cref="Step"/> once per frame; everything inside runs on the thread that calls it.
/// </summary>
public sealed class World : IDisposable
{
    // The world follows the logical flow: work a world's thread starts (Task.Run, timers, awaits)
    // sees that world, and worlds made on other threads at the same time (parallel tests) stay apart.
    static readonly AsyncLocal<World?> flowCurrent = new();
    static World? latest;
    // The world whose frame this thread is running: every Update asks for it, and this is the cheap answer.
    [ThreadStatic] static World? stepping;

    /// <summary>
    /// The world whose frame this thread is running; else the world of the calling flow (the thread that
    /// made or stepped it and the work started from there), and none once that world is disposed; elsewhere
    /// (a thread the runtime started on its own) the last one made or stepped that lets them
    /// (<see cref="WorldOptions.SeenOutsideFlows"/>): the game has one.
    /// </summary>
    public static World? Current
    {
        get
        {
            if (stepping is { } s) return s;
            // A flow whose world is gone has none: it never falls over to another test's or bench's world.
            var w = flowCurrent.Value;
            return w is null ? latest : w.disposed ? null : w;
        }
    }

    public WorldOptions Options { get; }
    public TimeState Time { get; }
    public InputState Input { get; } = new();
    public MainThreadQueue MainQueue { get; } = new();
    public SceneRegistry Scenes { get; }
    public CoroutineScheduler Routines { get; }
    public ResourceRegistry Resources { get; }
    public IAudioBackend Audio { get; }
    public Physics2DWorld Physics { get; }
    PreferenceStore? prefs;
    public PreferenceStore Prefs => prefs ??= PreferenceStore.Open(Path.Combine(Options.DataDir, PreferenceStore.FileName));

    object? context;

    /// <summary>
    /// What the program built on the engine keeps for this world (its managers, configuration and run
    /// state), made by <paramref name="make"/> on first use; the engine only holds it, so it ends with
    /// the world and two worlds never share it. Safe from any thread: one maker wins.
    /// </summary>
    public T Context<T>(Func<World, T> make) where T : class
    {
        if (Volatile.Read(ref context) is T held) return held;
        var made = make(this);
        var prior = Interlocked.CompareExchange(ref context, made, null);
        return prior as T ?? (prior is null ? made : throw new InvalidOperationException(
            "This world already holds a context of another kind: " + prior.GetType().Name));
    }

    /// <summary>What measures this world's text (null: as with no world); see <see cref="BeatDuel.Engine.TextMeasurer"/>.</summary>
    internal ITextMeasurer? TextMeasurer { get; set; }

    /// <summary>This world's UI, once something asked for it (see <see cref="UiSystem.For"/>).</summary>
    internal UiSystem? Ui { get; set; }

    /// <summary>Something the UI draws changed: its draw list is rebuilt before it is next drawn.</summary>
    internal void UiChanged() => Ui?.MarkDrawListDirty();

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public Rect? SafeArea { get; set; }

    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }

    /// <summary>Runs before Update (pointer dispatch), after Update (tweens, animation, audio) and in each fixed step.</summary>
    public readonly List<Action> PreUpdate = new();
    public readonly List<Action> PostUpdate = new();
    public readonly List<Action> FixedStep = new();

    int backgroundWork;

    /// <summary>
    /// Jobs running off the main thread for this world (web exchanges) whose outcome has not been
    /// posted to <see cref="MainQueue"/> yet. Zero with an empty queue means nothing is on its way.
    /// </summary>
    public int BackgroundWork => Volatile.Read(ref backgroundWork);
    internal void BeginBackgroundWork() => Interlocked.Increment(ref backgroundWork);
    internal void EndBackgroundWork() => Interlocked.Decrement(ref backgroundWork);

    /// <summary>Runs <paramref name="work"/> on the thread pool, counted in <see cref="BackgroundWork"/> until it
    /// returns; the work hands its outcome to <see cref="MainQueue"/> before that.</summary>
    public Task RunInBackground(Action work)
    {
        BeginBackgroundWork();
        return Task.Run(() =>
        {
            try { work(); }
            finally { EndBackgroundWork(); }
        });
    }

    readonly List<Behaviour> updateList = new(256);
    readonly List<Behaviour> lateList = new(64);
    readonly List<Behaviour> fixedList = new(64);
    readonly List<Behaviour> pendingStart = new(64);
    readonly List<Behaviour> deferredAwake = new(64);
    readonly List<EngineObject> destroyQueue = new(32);
    readonly List<EngineObject> destroySnapshot = new(32);
    int deferDepth;
    int templateDepth;
    int deadInLists;
    double fixedAccumulator;
    bool disposed;

    public World(WorldOptions? options = null)
    {
        Options = options ?? new WorldOptions();
        ScreenWidth = Options.ScreenWidth;
        ScreenHeight = Options.ScreenHeight;
        Time = new TimeState(Options.Clock ?? new StopwatchClock());
        RunOnCallingThread();
        Scenes = new SceneRegistry(this);
        Routines = new CoroutineScheduler(this);
        Resources = new ResourceRegistry(this);
        Physics = new Physics2DWorld(this);
        Audio = Options.Audio ?? new SilentAudioBackend(Time.clock);
        try { Directory.CreateDirectory(Options.DataDir); }
        catch (Exception ex) { Debug.LogError("Cannot create the data folder " + Options.DataDir + ": " + ex.Message); }
    }

    /// <summary>Makes this world the current one of the calling flow (and of threads outside every flow).</summary>
    public void MakeCurrent()
    {
        // Setting the same value again would still cost a new execution context each frame.
        if (!ReferenceEquals(flowCurrent.Value, this)) flowCurrent.Value = this;
        if (Options.SeenOutsideFlows) latest = this;
    }

    /// <summary>
    /// Makes the calling thread this world's main thread (the one that steps it and drains
    /// <see cref="MainQueue"/>). A world starts out with the thread that made it; a host that set the
    /// world up on a worker while its window opened calls this again from the thread that runs the frames.
    /// </summary>
    public void RunOnCallingThread()
    {
        MainQueue.MainThreadId = Environment.CurrentManagedThreadId;
        MakeCurrent();
    }

    internal bool BuildingTemplates => templateDepth > 0;

    /// <summary>Objects made inside <paramref name="build"/> are templates: kept out of every scene, never updated, copied by Instantiate.</summary>
    public GameObject BuildTemplate(string name, Action<GameObject> build)
    {
        templateDepth++;
        try
        {
            var root = new GameObject(name);
            build(root);
            return root;
        }
        finally { templateDepth--; }
    }

    public void RequestQuit(int exitCode)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    // ---- leaving and coming back ---------------------------------------------------------

    /// <summary>Whether the application is away (its window lost focus or was minimised). Headless runs never set it.</summary>
    public bool IsApplicationPaused { get; private set; }

    /// <summary>
    /// The host says the application went away (true) or came back (false). On each change every
    /// awake component of an active object, in every loaded scene, hears OnApplicationPause once.
    /// </summary>
    public void SetApplicationPaused(bool paused)
    {
        if (disposed || paused == IsApplicationPaused) return;
        IsApplicationPaused = paused;
        MakeCurrent();
        var all = new List<Behaviour>();
        foreach (var s in Scenes.AllScenesWithPersistent().ToArray())
            foreach (var root in s.roots.ToArray())
                root.CollectInChildren(all, false);
        foreach (var b in all)
        {
            if (!b.awoken || b.destroyed || !b.gameObject.activeInHierarchy) continue;
            try { b.OnApplicationPause(paused); }
            catch (Exception ex) { LogCallbackError(b, "OnApplicationPause", ex); }
        }
    }

    // ---- the frame -------------------------------------------------------------------------

    public void Step(double dt)
    {
        if (disposed) return;
        MakeCurrent();
        var outer = stepping;
        stepping = this;
        try
        {
            if (Time.clock is FakeClock fake) fake.Advance(dt);
            Time.BeginFrame(dt);
            Input.BeginFrame();
            MainQueue.Drain();
            RunFixedSteps();
            RunPendingStarts();
            RunSystems(PreUpdate);
            RunList(updateList, 0);
            Routines.Run(false);
            Scenes.Update();
            RunPendingStarts();
            RunSystems(PostUpdate);
            RunList(lateList, 1);
            Routines.Run(true);
            FlushDestroyQueue();
            Compact();
        }
        finally { stepping = outer; }
    }

    void RunFixedSteps()
    {
        float fdt = Time.fixedDeltaTime;
        fixedAccumulator += Time.deltaTime;
        int steps = 0;
        while (fixedAccumulator >= fdt && steps < 8)
        {
            fixedAccumulator -= fdt;
            steps++;
            Time.fixedTime += fdt;
            Time.inFixedTimeStep = true;
            try
            {
                RunList(fixedList, 2);
                RunSystems(FixedStep);
                Physics.Step();
                Routines.Run(false, fixedPhase: true);
            }
            finally { Time.inFixedTimeStep = false; }
        }
        if (steps == 8) fixedAccumulator = 0;
    }

    static void RunSystems(List<Action> systems)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            try { systems[i](); }
            catch (Exception ex) { Debug.LogError("Engine system failed: " + ex); }
        }
    }

    void RunList(List<Behaviour> list, int kind)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b.destroyed || !b.started || !b.enabled || !b.gameObject.activeInHierarchy) continue;
            try
            {
                switch (kind)
                {
                    case 0: b.Update(); break;
                    case 1: b.LateUpdate(); break;
                    default: b.FixedUpdate(); break;
                }
            }
            catch (Exception ex) { LogCallbackError(b, kind == 0 ? "Update" : kind == 1 ? "LateUpdate" : "FixedUpdate", ex); }
        }
    }

    void RunPendingStarts()
    {
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            b.startQueued = false;
            if (b.destroyed || b.started || !b.isActiveAndEnabled) continue;
            b.started = true;
            try { b.Start(); }
            catch (Exception ex) { LogCallbackError(b, "Start", ex); }
            if (b.hooks.Update) updateList.Add(b);
            if (b.hooks.LateUpdate) lateList.Add(b);
            if (b.hooks.FixedUpdate) fixedList.Add(b);
        }
        pendingStart.Clear();
    }

    static void LogCallbackError(Behaviour b, string callback, Exception ex) =>
        Debug.LogError(callback + " of " + SafeName(b) + " (" + b.GetType().Name + ") failed: " + ex);

    static string SafeName(Behaviour b) => b.HasOwner ? b.gameObject.name : "?";

    // ---- lifecycle of behaviours -----------------------------------------------------------

    internal void OnBehaviourAdded(Behaviour b)
    {
        b.hooks = BehaviourHooks.For(b.GetType());
        var go = b.gameObject;
        if (go.isTemplate) return;
        if (deferDepth > 0) { deferredAwake.Add(b); return; }
        if (go.activeInHierarchy) Wake(b);
    }

    void Wake(Behaviour b)
    {
        if (!b.awoken)
        {
            b.awoken = true;
            try { b.Awake(); }
            catch (Exception ex) { LogCallbackError(b, "Awake", ex); }
        }
        if (!b.destroyed && b.enabled && !b.enableDelivered && b.gameObject.activeInHierarchy) Enable(b);
    }

    void Enable(Behaviour b)
    {
        b.enableDelivered = true;
        // Graphics, canvases, groups and masks live on rectangles: one coming or going changes what the UI draws.
        if (b.gameObject.transform is RectTransform) UiChanged();
        try { b.OnEnable(); }
        catch (Exception ex) { LogCallbackError(b, "OnEnable", ex); }
        if (!b.started && !b.startQueued && !b.destroyed)
        {
            b.startQueued = true;
            pendingStart.Add(b);
        }
        if (b.hooks.TriggerEnter2D || b.hooks.TriggerEnter) Physics.Dirty();
    }

    void Disable(Behaviour b)
    {
        b.enableDelivered = false;
        if (b.gameObject.transform is RectTransform) UiChanged();
        try { b.OnDisable(); }
        catch (Exception ex) { LogCallbackError(b, "OnDisable", ex); }
    }

    internal void BeginDeferredAwake() => deferDepth++;

    internal void EndDeferredAwake()
    {
        if (--deferDepth > 0) return;
        for (int i = 0; i < deferredAwake.Count; i++)
        {
            var b = deferredAwake[i];
            if (b.destroyed || !b.HasOwner) continue;
            if (b.gameObject.activeInHierarchy) Wake(b);
        }
        deferredAwake.Clear();
    }

    internal void RefreshEnabled(Behaviour b)
    {
        if (!b.gameObject.activeInHierarchy || !b.awoken) return;
        if (b.enabled && !b.enableDelivered) Enable(b);
        else if (!b.enabled && b.enableDelivered) Disable(b);
    }

    internal void RefreshActive(GameObject go)
    {
        if (go.isTemplate || go.destroyed) return;
        var p = go.transform.parent;
        bool now = go.activeSelf && (p is null || p.gameObject.activeCached);
        if (now == go.activeCached) return;
        go.activeCached = now;
        var comps = go.components;
        bool hasCollider = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider2D or Collider) hasCollider = true;
            if (comps[i] is not Behaviour b || b.destroyed) continue;
            if (now)
            {
                if (deferDepth > 0 && !b.awoken) continue;
                Wake(b);
            }
            else
            {
                if (b.enableDelivered) Disable(b);
                Routines.StopOwnedBy(b);
            }
        }
        // Only a collider coming into play changes what the physics step has to look at.
        if (now && hasCollider) Physics.Dirty();
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++) RefreshActive(kids[i].gameObject);
    }

    internal void OnBehaviourRemoved(Behaviour b)
    {
        if (b.enableDelivered) Disable(b);
        Routines.StopOwnedBy(b);
        if (b.awoken)
        {
            try { b.OnDestroy(); }
            catch (Exception ex) { LogCallbackError(b, "OnDestroy", ex); }
        }
        deadInLists++;
    }

    // ---- destruction -----------------------------------------------------------------------

    internal void QueueDestroy(EngineObject o)
    {
        if (o.destroyQueued) return;
        o.destroyQueued = true;
        destroyQueue.Add(o);
    }

    void FlushDestroyQueue()
    {
        while (destroyQueue.Count > 0)
        {
            destroySnapshot.Clear();
            destroySnapshot.AddRange(destroyQueue);
            destroyQueue.Clear();
            foreach (var o in destroySnapshot) o.DestroyNow();
        }
    }

    internal void DestroyObjectNow(GameObject go)
    {
        if (go.destroyed) return;
        var tr = go.transform;
        for (int i = tr.children.Count - 1; i >= 0; i--)
        {
            // A child's OnDestroy may take siblings with it: the list can shrink by more than one.
            if (i >= tr.children.Count) continue;
            DestroyObjectNow(tr.children[i].gameObject);
        }
        var comps = go.components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            if (c is Behaviour b && !b.destroyed) OnBehaviourRemoved(b);
            c.destroyed = true;
        }
        if (tr.parentTr is not null) tr.parentTr.children.Remove(tr);
        else Scenes.RemoveRoot(go);
        tr.parentTr = null;
        tr.MarkDirty();
        go.activeCached = false;
        go.MarkDestroyed();
        Physics.Dirty();
    }

    void Compact()
    {
        if (deadInLists == 0) return;
        deadInLists = 0;
        updateList.RemoveAll(IsDead);
        lateList.RemoveAll(IsDead);
        fixedList.RemoveAll(IsDead);
    }

    static readonly Predicate<Behaviour> IsDead = b => b.destroyed;

    // ---- queries ---------------------------------------------------------------------------

    internal T? FindFirst<T>(bool includeInactive) where T : Component
    {
        foreach (var s in Scenes.AllScenesWithPersistent())
            foreach (var root in s.roots)
            {
                var r = FindIn<T>(root, includeInactive);
                if (r is not null) return r;
            }
        return null;
    }

    static T? FindIn<T>(GameObject go, bool includeInactive) where T : Component
    {
        if (go.destroyed) return null;
        if (includeInactive || go.activeInHierarchy)
            foreach (var c in go.components)
                if (c is T t && !c.destroyed) return t;
        foreach (var ch in go.transform.children)
        {
            var r = FindIn<T>(ch.gameObject, includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    internal List<T> FindAll<T>(bool includeInactive) where T : Component
    {
        var list = new List<T>();
        CollectAll(list, includeInactive);
        return list;
    }

    /// <summary>Adds the components of a kind in every loaded scene (the persistent one last) to <paramref name="into"/>; allocates nothing of its own.</summary>
    internal void CollectAll<T>(List<T> into, bool includeInactive) where T : Component
    {
        var loaded = Scenes.Loaded;
        for (int i = 0; i < loaded.Count; i++) CollectRoots(loaded[i], into, includeInactive);
        CollectRoots(Scenes.persistentScene, into, includeInactive);
    }

    static void CollectRoots<T>(Scene s, List<T> into, bool includeInactive) where T : Component
    {
        var roots = s.roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], into, includeInactive);
    }

    static void Collect<T>(GameObject go, List<T> into, bool includeInactive) where T : Component
    {
        if (go.destroyed) return;
        if (includeInactive || go.activeInHierarchy)
            foreach (var c in go.components)
                if (c is T t && !c.destroyed) into.Add(t);
        foreach (var ch in go.transform.children) Collect(ch.gameObject, into, includeInactive);
    }

    internal GameObject? FindByName(string nameOrPath)
    {
        string trimmed = nameOrPath.TrimStart('/');
        int slash = trimmed.IndexOf('/');
        foreach (var s in Scenes.AllScenesWithPersistent())
            foreach (var root in s.roots)
            {
                if (slash >= 0)
                {
                    if (root.name != trimmed[..slash] || !root.activeInHierarchy) continue;
                    var t = root.transform.Find(trimmed[(slash + 1)..]);
                    if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
                }
                else
                {
                    var r = FindNamed(root, trimmed);
                    if (r is not null) return r;
                }
            }
        return null;
    }

    static GameObject? FindNamed(GameObject go, string name)
    {
        if (!go.activeInHierarchy) return null;
        if (go.name == name) return go;
        foreach (var ch in go.transform.children)
        {
            var r = FindNamed(ch.gameObject, name);
            if (r is not null) return r;
        }
        return null;
    }

    // ---- shut-down -------------------------------------------------------------------------

    /// <summary>Tells every behaviour the application ends, saves the preferences and releases audio.</summary>
    public void Dispose()
    {
        if (disposed) return;
        MakeCurrent();
        quitting = true;
        foreach (var s in Scenes.AllScenesWithPersistent().ToArray())
            foreach (var root in s.roots.ToArray())
                foreach (var b in root.GetComponentsInChildren<Behaviour>(true))
                {
                    if (!b.awoken) continue;
                    try { b.OnApplicationQuit(); }
                    catch (Exception ex) { LogCallbackError(b, "OnApplicationQuit", ex); }
                }
        ApplicationQuitting?.Invoke();
        try { prefs?.Save(); prefs?.Flush(); } catch (Exception ex) { Debug.LogError("Saving preferences at exit failed: " + ex.Message); }
        foreach (var s in Scenes.AllScenesWithPersistent().ToArray())
            foreach (var root in s.roots.ToArray()) DestroyObjectNow(root);
        Routines.Clear();
        try { Audio.Dispose(); } catch { }
        disposed = true;
        Interlocked.CompareExchange(ref latest, null, this);
        try { Disposed?.Invoke(); }
        catch (Exception ex) { Debug.LogError("A world's clean-up failed: " + ex.Message); }
    }

    /// <summary>Runs once the world is gone: what class-wide state belonged to it goes back to its start.</summary>
    public event Action? Disposed;

    /// <summary>Raised once when the world shuts down, after OnApplicationQuit.</summary>
    public event Action? ApplicationQuitting;
    /// <summary>True from the start of shut-down on, so OnDestroy during quit can tell.</summary>
    public bool IsQuitting => quitting;
    bool quitting;
}
