namespace BeatDuel.Engine;

/// <summary>
/// Named scene builders and the loaded scenes. A scene is built by code: its builder creates the
/// scene's objects; their Awake and OnEnable run after the builder returns, as if loaded from disk.
/// </summary>
public sealed class SceneRegistry
{
    readonly World world;
    readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    readonly List<Scene> loaded = new();
    readonly List<SceneLoadOperation> pending = new();
    internal readonly Scene persistentScene;
    Scene active;
    Scene? building;

    public event Action<Scene, LoadSceneMode>? sceneLoaded;
    public event Action<Scene>? sceneUnloaded;
    public event Action<Scene, Scene>? activeSceneChanged;

    internal SceneRegistry(World world)
    {
        this.world = world;
        persistentScene = new Scene("DontDestroyOnLoad", persistent: true) { isLoaded = true };
        active = new Scene("Untitled") { isLoaded = true };
        loaded.Add(active);
    }

    public void Register(string name, Action<Scene> builder) => builders[name] = builder;
    public bool IsRegistered(string name) => builders.ContainsKey(name);
    public IEnumerable<string> RegisteredNames => builders.Keys;

    public Scene ActiveScene => active;
    public IReadOnlyList<Scene> Loaded => loaded;
    public bool IsLoading => pending.Count > 0;

    internal IEnumerable<Scene> AllScenesWithPersistent()
    {
        foreach (var s in loaded) yield return s;
        yield return persistentScene;
    }

    internal void AddRoot(GameObject go, Scene? preferred = null)
    {
        var s = building ?? (preferred is { isLoaded: true } ? preferred : active);
        go.rootScene = s;
        s.roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        go.rootScene?.roots.Remove(go);
        go.rootScene = null;
    }

    internal int RootIndex(GameObject go) => go.rootScene?.roots.IndexOf(go) ?? 0;

    internal void SetRootIndex(GameObject go, int index)
    {
        var s = go.rootScene;
        if (s is null) return;
        s.roots.Remove(go);
        s.roots.Insert(Math.Clamp(index, 0, s.roots.Count), go);
    }

    internal void MoveToPersistent(GameObject go)
    {
        if (go.rootScene == persistentScene || go.isTemplate) return;
        RemoveRoot(go);
        go.rootScene = persistentScene;
        persistentScene.roots.Add(go);
    }

    /// <summary>Loads a scene at the end of this frame.</summary>
    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = LoadSceneAsync(name, mode);
        if (op.error is null) op.readyFrame = world.Time.frameCount;
    }

    /// <summary>
    /// Starts loading a scene. An unknown name gives an operation that is already done with
    /// <see cref="AsyncOperation.error"/> set, so a routine waiting on it never hangs.
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneLoadOperation(name, mode);
        if (!builders.ContainsKey(name))
        {
            Debug.LogError("Scene '" + name + "' couldn't be loaded because it is not registered. Registered scenes: " +
                           string.Join(", ", builders.Keys));
            op.Fail("unknown scene " + name);
            return op;
        }
        // The scene's data is "read" during the next frame; activation waits for the flag.
        op.readyFrame = world.Time.frameCount + 1;
        op.progress = 0.1f;
        pending.Add(op);
        return op;
    }

    /// <summary>
    /// Drops a load that has not activated yet (a held preload that is no longer wanted), so the loads
    /// asked for after it can go ahead. The operation ends with an error; false when it was not pending.
    /// </summary>
    public bool CancelLoad(SceneLoadOperation op)
    {
        if (!pending.Remove(op)) return false;
        op.Fail("cancelled");
        return true;
    }

    internal void Update()
    {
        if (pending.Count == 0) return;
        int frame = world.Time.frameCount;
        // Operations activate in request order, one per frame, as engines do.
        for (int i = 0; i < pending.Count; i++)
        {
            var op = pending[i];
            if (!op.ready && frame >= op.readyFrame)
            {
                op.ready = true;
                op.progress = 0.9f;
            }
            if (i == 0 && op.ready && op.allowSceneActivation)
            {
                pending.RemoveAt(0);
                Activate(op);
                return;
            }
            if (i == 0 && !op.allowSceneActivation) return;
        }
    }

    void Activate(SceneLoadOperation op)
    {
        if (op.mode == LoadSceneMode.Single)
        {
            // The active scene goes last: objects made by OnDestroy handlers land in it and go with it.
            foreach (var s in loaded.ToArray())
                if (!ReferenceEquals(s, active)) Unload(s);
            if (active.isLoaded) Unload(active);
        }
        var scene = new Scene(op.sceneName);
        loaded.Add(scene);
        var before = active;
        if (op.mode == LoadSceneMode.Single) active = scene;
        Build(scene);
        scene.isLoaded = true;
        op.scene = scene;
        if (!ReferenceEquals(before, active)) activeSceneChanged?.Invoke(before, active);
        try { sceneLoaded?.Invoke(scene, op.mode); }
        catch (Exception ex) { Debug.LogError("sceneLoaded handler failed: " + ex); }
        op.Complete();
    }

    void Build(Scene scene)
    {
        building = scene;
        world.BeginDeferredAwake();
        try { builders[scene.name](scene); }
        catch (Exception ex) { Debug.LogError("Building scene '" + scene.name + "' failed: " + ex); }
        finally
        {
            building = null;
            world.EndDeferredAwake();
        }
    }

    void Unload(Scene s)
    {
        // OnDisable/OnDestroy handlers may make new objects in this scene; they go with it.
        for (int pass = 0; s.roots.Count > 0 && pass < 16; pass++)
            foreach (var go in s.roots.ToArray()) world.DestroyObjectNow(go);
        if (s.roots.Count > 0)
        {
            Debug.LogError("Scene '" + s.name + "': objects kept making new objects while being destroyed; " + s.roots.Count + " left behind");
            s.roots.Clear();
        }
        s.isLoaded = false;
        loaded.Remove(s);
        try { sceneUnloaded?.Invoke(s); }
        catch (Exception ex) { Debug.LogError("sceneUnloaded handler failed: " + ex); }
    }

    public void UnloadScene(Scene s)
    {
        if (!s.isLoaded || s.persistent) return;
        Unload(s);
        if (ReferenceEquals(s, active))
        {
            if (loaded.Count == 0) loaded.Add(new Scene("Untitled") { isLoaded = true });
            active = loaded[0];
        }
    }

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in loaded) if (s.name == name) return s;
        return null;
    }

    public bool SetActiveScene(Scene s)
    {
        if (!s.isLoaded || s.persistent) return false;
        var before = active;
        active = s;
        if (!ReferenceEquals(before, s)) activeSceneChanged?.Invoke(before, s);
        return true;
    }
}

/// <summary>Static view of the current world's scenes.</summary>
public static class SceneManager
{
    static SceneRegistry S => World.Current!.Scenes;
    public static Scene GetActiveScene() => S.ActiveScene;
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadScene(name, mode);
    public static SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadSceneAsync(name, mode);
    public static bool CancelLoad(SceneLoadOperation op) => S.CancelLoad(op);
    public static int sceneCount => S.Loaded.Count;
    public static Scene? GetSceneByName(string name) => S.GetSceneByName(name);
    public static bool SetActiveScene(Scene s) => S.SetActiveScene(s);
    public static void UnloadScene(Scene s) => S.UnloadScene(s);
    public static event Action<Scene, LoadSceneMode> sceneLoaded { add => S.sceneLoaded += value; remove => S.sceneLoaded -= value; }
    public static event Action<Scene> sceneUnloaded { add => S.sceneUnloaded += value; remove => S.sceneUnloaded -= value; }
}
