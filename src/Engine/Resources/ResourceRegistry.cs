namespace BeatDuel.Engine;

/// <summary>
/// Assets by path, "Resources/"-style: a path has no extension ("Audio/menuConfirm",
/// "maps/tutorial"). Code registers templates and generated assets; files come from the
/// packaged content folder. Loaded assets are cached per path and kind.
/// </summary>
public sealed class ResourceRegistry
{
    readonly World world;
    readonly Dictionary<string, Func<object?>> factories = new(StringComparer.Ordinal);
    // Paths whose factory builds a scene-object template: other kinds at such a path (the
    // sprite sheet beside a character template) still come from files.
    readonly HashSet<string> templatePaths = new(StringComparer.Ordinal);
    readonly Dictionary<(string, Type), object?> cache = new();
    readonly List<string> roots = new();

    static readonly string[] TextExt = { ".json", ".txt", ".xml", ".bytes", ".csv" };
    static readonly string[] ImageExt = { ".png", ".jpg", ".jpeg" };
    static readonly string[] AudioExt = { ".wav", ".mp3" };

    /// <summary>Reads one kind of asset from a file: (asset name, file path) to the asset or null.</summary>
    public delegate object? FileLoader(string name, string filePath);

    // Asset kinds defined elsewhere in the engine (fonts) bring their own file reading.
    static readonly Dictionary<Type, (string[] Extensions, FileLoader Load)> fileLoaders = new();

    /// <summary>Lets <see cref="Load{T}"/> read files of <paramref name="kind"/> with the given extensions.</summary>
    public static void RegisterFileLoader(Type kind, string[] extensions, FileLoader load)
    {
        lock (fileLoaders) fileLoaders[kind] = (extensions, load);
    }

    static bool TryGetFileLoader(Type kind, out (string[] Extensions, FileLoader Load) loader)
    {
        lock (fileLoaders) return fileLoaders.TryGetValue(kind, out loader);
    }

    internal ResourceRegistry(World world)
    {
        this.world = world;
        roots.Add(world.Options.ContentDir);
    }

    /// <summary>Adds a folder searched after the earlier ones (for example a mounted asset pack).</summary>
    public void AddRoot(string folder)
    {
        if (!roots.Contains(folder)) roots.Add(folder);
    }

    public void RemoveRoot(string folder)
    {
        if (roots.Remove(folder)) ClearCache();
    }

    public IReadOnlyList<string> Roots => roots;

    /// <summary>Registers an asset made by code. The factory runs once, on first load.</summary>
    public void Register(string path, Func<object?> factory)
    {
        factories[path] = factory;
        templatePaths.Remove(path);
        foreach (var k in cache.Keys.Where(k => k.Item1 == path).ToList()) cache.Remove(k);
    }

    /// <summary>Registers a scene-object template built by code.</summary>
    public void RegisterTemplate(string path, Action<GameObject> build)
    {
        string name = path.Contains('/') ? path[(path.LastIndexOf('/') + 1)..] : path;
        Register(path, () => world.BuildTemplate(name, build));
        templatePaths.Add(path);
    }

    static bool IsSceneObjectKind(Type kind) =>
        kind == typeof(object) || kind == typeof(GameObject) || typeof(Component).IsAssignableFrom(kind);

    public bool IsRegistered(string path) => factories.ContainsKey(path);

    /// <summary>The asset at <paramref name="path"/> of kind T, or null (with a log line) when there is none.</summary>
    public T? Load<T>(string path) where T : class
    {
        var r = LoadAny(path, typeof(T)) as T;
        return r;
    }

    public object? LoadAny(string path, Type kind) => LoadAny(path, kind, keepFile: true);

    /// <summary>
    /// <see cref="Load{T}"/> for an asset read once and dropped by its reader (a song's chart): a file
    /// read for it is not kept in the cache, so a long run over many songs does not keep every text it
    /// read. Registered assets and ones already cached are shared as usual.
    /// </summary>
    public T? LoadUncached<T>(string path) where T : class => LoadAny(path, typeof(T), keepFile: false) as T;

    object? LoadAny(string path, Type kind, bool keepFile)
    {
        if (!IsSafePath(path))
        {
            Debug.LogError("Resources: refused path '" + path + "'");
            return null;
        }
        var key = (path, kind);
        if (cache.TryGetValue(key, out var hit))
        {
            if (hit is EngineObject eo && eo.destroyed) cache.Remove(key);
            else return hit;
        }
        object? result = null;
        if (factories.TryGetValue(path, out var f) && (!templatePaths.Contains(path) || IsSceneObjectKind(kind)))
        {
            object? made;
            try { made = f(); }
            catch (Exception ex) { Debug.LogError("Resources: building '" + path + "' failed: " + ex); made = null; }
            result = Convert(made, kind, path);
        }
        else
        {
            result = LoadFile(path, kind);
            if (!keepFile) return result;
        }
        if (result is not null) cache[key] = result;
        return result;
    }

    /// <summary>Starts a load that completes next frame (decoding could run in the background later).</summary>
    public ResourceRequest LoadAsync<T>(string path) where T : class
    {
        var req = new ResourceRequest();
        world.Routines.StartDetached(LoadLater(req, path, typeof(T)));
        return req;
    }

    System.Collections.IEnumerator LoadLater(ResourceRequest req, string path, Type kind)
    {
        yield return null;
        req.asset = LoadAny(path, kind);
        req.Complete();
    }

    public bool Exists(string path) => factories.ContainsKey(path) || FindFile(path, TextExt.Concat(ImageExt).Concat(AudioExt).ToArray()) is not null;

    /// <summary>Drops cached assets nobody registered by code (they load again on demand).</summary>
    public void ClearCache() => cache.Clear();

    /// <summary>
    /// Completes at once and keeps the cache: nothing tracks which cached assets are still in use,
    /// and dropping them would make the next load build fresh copies (new textures to upload)
    /// while the old ones are still drawn. The packaged content is small enough to stay loaded.
    /// </summary>
    public AsyncOperation UnloadUnusedAssets()
    {
        var op = new AsyncOperation();
        op.Complete();
        return op;
    }

    static bool IsSafePath(string path) =>
        path.Length > 0 && !path.Contains("..", StringComparison.Ordinal) && !Path.IsPathRooted(path) && path.IndexOf('\\') < 0 && path.IndexOf('\0') < 0;

    static object? Convert(object? made, Type kind, string path)
    {
        if (made is null) return null;
        if (kind.IsInstanceOfType(made)) return made;
        if (kind == typeof(Sprite) && made is Texture2D t) return SpriteOf(t);
        if (kind == typeof(GameObject) && made is Component c) return c.gameObject;
        if (typeof(Component).IsAssignableFrom(kind) && made is GameObject g) return g.GetComponent(kind);
        Debug.LogWarning("Resources: '" + path + "' is a " + made.GetType().Name + ", not a " + kind.Name);
        return null;
    }

    static Sprite SpriteOf(Texture2D t) => Sprite.Create(t, new Rect(0, 0, t.width, t.height), new System.Numerics.Vector2(0.5f, 0.5f));

    string? FindFile(string path, string[] exts)
    {
        for (int r = roots.Count - 1; r >= 0; r--)
        {
            string baseName = Path.Combine(roots[r], path);
            foreach (var e in exts)
            {
                string p = baseName + e;
                if (File.Exists(p)) return p;
            }
            if (File.Exists(baseName) && exts.Contains(Path.GetExtension(baseName).ToLowerInvariant())) return baseName;
        }
        return null;
    }

    object? LoadFile(string path, Type kind)
    {
        string name = Path.GetFileName(path);
        try
        {
            if (TryGetFileLoader(kind, out var loader))
            {
                var p = FindFile(path, loader.Extensions);
                return p is null ? Missing(path, kind) : loader.Load(name, p);
            }
            if (kind == typeof(TextAsset) || kind == typeof(object))
            {
                var p = FindFile(path, TextExt);
                if (p is not null) return new TextAsset(name, File.ReadAllBytes(p));
                if (kind == typeof(TextAsset)) return Missing(path, kind);
            }
            if (kind == typeof(Texture2D) || kind == typeof(Sprite) || kind == typeof(object))
            {
                var p = FindFile(path, ImageExt);
                if (p is not null)
                {
                    var bytes = File.ReadAllBytes(p);
                    var tex = new Texture2D(0, 0) { name = name };
                    if (!tex.LoadImage(bytes))
                    {
                        Debug.LogError("Resources: '" + p + "' is not a readable picture");
                        return null;
                    }
                    return kind == typeof(Sprite) ? SpriteOf(tex) : tex;
                }
                if (kind != typeof(object)) return Missing(path, kind);
            }
            if (kind == typeof(AudioClip) || kind == typeof(object))
            {
                var p = FindFile(path, AudioExt);
                if (p is not null)
                {
                    var bytes = File.ReadAllBytes(p);
                    var clip = AudioFileInfo.WithLeadIn(world.Audio.LoadClip(name, bytes, Path.GetExtension(p), out var err), bytes);
                    if (clip is null) Debug.LogError("Resources: '" + p + "' is not usable audio: " + err);
                    return clip;
                }
                return Missing(path, kind);
            }
        }
        catch (IOException ex)
        {
            Debug.LogError("Resources: reading '" + path + "' failed: " + ex.Message);
            return null;
        }
        return Missing(path, kind);
    }

    static object? Missing(string path, Type kind)
    {
        Debug.LogWarning("Resources: no " + kind.Name + " at '" + path + "'");
        return null;
    }
}
