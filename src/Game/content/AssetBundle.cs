using System.Numerics;
using BeatDuel.Engine;
using Object = BeatDuel.Engine.EngineObject;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Content;

/// <summary>Builds a stage template from a "stage" asset's JSON; the pack stages register it at start-up.</summary>
public interface IStageBuilder
{
    GameObject? Build(AssetBundle bundle, string assetName, string json);
}

/// <summary>
/// A loaded asset bundle of our own data-only format (see <see cref="BundleManifest"/>). The files
/// are read and checked off the main thread (<see cref="LoadFromFolderAsync"/>); textures, clips and
/// stage templates are made on the main thread when an asset is first asked for, and kept until
/// <see cref="Unload"/>.
/// </summary>
public sealed class AssetBundle
{
    public const long MaxBundleBytes = 512L * 1024 * 1024;

    readonly Dictionary<string, (BundleEntry Entry, byte[] Bytes)> assets = new(StringComparer.Ordinal);
    readonly List<string> order = new();
    readonly Dictionary<(string, Type), object> made = new();
    readonly List<Object> owned = new();

    public string name { get; }
    /// <summary>The folder the bundle was read from.</summary>
    public string folder { get; internal set; }
    public bool isUnloaded { get; private set; }

    AssetBundle(string name, string folder)
    {
        this.name = name;
        this.folder = folder;
    }

    /// <summary>The asset names in manifest order.</summary>
    public string[] GetAllAssetNames() => order.ToArray();

    public bool Contains(string assetName) => assets.ContainsKey(assetName);

    /// <summary>The kind of an asset ("image", "text", "audio", "stage"), or null.</summary>
    public string? KindOf(string assetName) => assets.TryGetValue(assetName, out var a) ? a.Entry.kind : null;

    /// <summary>The checked bytes of an asset (for example a chart text or a picture file).</summary>
    public byte[]? GetBytes(string assetName) => assets.TryGetValue(assetName, out var a) ? a.Bytes : null;

    /// <summary>An asset as T (Sprite, Texture2D, TextAsset, AudioClip or GameObject for a stage), or null with a log line.</summary>
    public T? LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName, typeof(T)) as T;

    public object? LoadAsset(string assetName, Type kind)
    {
        if (isUnloaded) { Debug.LogWarning("Bundle " + name + " is unloaded; no asset " + assetName); return null; }
        if (!assets.TryGetValue(assetName, out var a)) { Debug.LogWarning("Bundle " + name + " has no asset " + assetName); return null; }
        if (made.TryGetValue((assetName, kind), out var hit) && !(hit is Object eo && !Object.IsAlive(eo))) return hit;
        object? result = a.Entry.kind switch
        {
            "image" when kind == typeof(Sprite) || kind == typeof(object) => SpriteOf(TextureOf(assetName, a.Bytes)),
            "image" when kind == typeof(Texture2D) => TextureOf(assetName, a.Bytes),
            "text" when kind == typeof(TextAsset) || kind == typeof(object) => Own(new TextAsset(Leaf(assetName), a.Bytes)),
            "audio" when kind == typeof(AudioClip) || kind == typeof(object) => Clip(assetName, a),
            "stage" when kind == typeof(GameObject) || kind == typeof(object) => Stage(assetName, a.Bytes),
            _ => null,
        };
        if (result is null) Debug.LogWarning("Bundle " + name + ": asset " + assetName + " is not a " + kind.Name);
        else made[(assetName, kind)] = result;
        return result;
    }

    /// <summary>Loads an asset on the next frame, like an engine bundle's asynchronous load.</summary>
    public BundleAssetRequest LoadAssetAsync<T>(string assetName) where T : class
    {
        var req = new BundleAssetRequest();
        var w = World.Current;
        if (w is null) { req.Finish(LoadAsset<T>(assetName)); return req; }
        w.MainQueue.Post(() => req.Finish(LoadAsset<T>(assetName)));
        return req;
    }

    /// <summary>Forgets the files; with true also destroys every texture, clip and template made from them.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (isUnloaded) return;
        isUnloaded = true;
        if (unloadAllLoadedObjects)
            foreach (var o in owned)
                if (Object.IsAlive(o)) Object.DestroyImmediate(o);
        owned.Clear();
        made.Clear();
        assets.Clear();
        Debug.Log("Unloaded asset bundle " + name);
    }

    T Own<T>(T o) where T : Object { owned.Add(o); return o; }

    static string Leaf(string assetName) => assetName[(assetName.LastIndexOf('/') + 1)..];

    Texture2D TextureOf(string assetName, byte[] bytes)
    {
        if (made.TryGetValue((assetName, typeof(Texture2D)), out var t) && t is Texture2D tex && Object.IsAlive(tex)) return tex;
        // The bytes were checked when the bundle was read, so the header is known to be good.
        var texture = Own(new Texture2D(2, 2) { name = Leaf(assetName) });
        texture.LoadImage(bytes);
        made[(assetName, typeof(Texture2D))] = texture;
        return texture;
    }

    Sprite SpriteOf(Texture2D t) =>
        Own(Sprite.Create(t, new Rect(0, 0, t.width, t.height), new Vector2(0.5f, 0.5f)));

    object? Clip(string assetName, (BundleEntry Entry, byte[] Bytes) a)
    {
        var w = World.Current;
        if (w is null) return null;
        var clip = AudioFileInfo.WithLeadIn(w.Audio.LoadClip(Leaf(assetName), a.Bytes, Path.GetExtension(a.Entry.file), out var err), a.Bytes);
        if (clip is null) { Debug.LogError("Bundle " + name + ": " + assetName + " is not usable audio: " + err); return null; }
        return Own(clip);
    }

    object? Stage(string assetName, byte[] bytes)
    {
        var builder = GameContext.CurrentIfAny?.Service<IStageBuilder>();
        if (builder is null) { Debug.LogError("Bundle " + name + ": no stage builder for " + assetName); return null; }
        string json = new TextAsset(assetName, bytes).text;
        GameObject? go;
        try { go = builder.Build(this, assetName, json); }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or System.Text.Json.JsonException or KeyNotFoundException)
        {
            Debug.LogError("Bundle " + name + ": stage " + assetName + " is not a usable description: " + ex.Message);
            return null;
        }
        return go is null ? null : Own(go);
    }

    // ---- reading ---------------------------------------------------------------------------

    /// <summary>
    /// Reads and checks a bundle folder: the manifest, then every listed file (size, SHA-256, and
    /// for pictures the whole picture). Pure file work, safe on any thread. Null with the reason
    /// when the bundle is missing or anything in it is wrong; a bundle is used whole or not at all.
    /// </summary>
    public static AssetBundle? Read(string folder, out string? error, long maxBytes = MaxBundleBytes)
    {
        error = null;
        try
        {
            string root = Path.GetFullPath(folder);
            string manifestPath = Path.Combine(root, BundleManifest.FileName);
            if (!File.Exists(manifestPath)) { error = "no " + BundleManifest.FileName + " in the bundle"; return null; }
            if (new FileInfo(manifestPath).Length > BundleManifest.MaxManifestBytes) { error = "manifest is too large"; return null; }
            var manifest = BundleManifest.Parse(File.ReadAllBytes(manifestPath), out error);
            if (manifest is null) return null;
            if (manifest.TotalBytes > maxBytes) { error = "bundle is larger than " + maxBytes + " bytes"; return null; }
            string rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
            var bundle = new AssetBundle(manifest.name, root);
            foreach (var e in manifest.entries)
            {
                string path = Path.GetFullPath(Path.Combine(root, e.file));
                if (!path.StartsWith(rootWithSep, StringComparison.Ordinal)) { error = e.file + " lies outside the bundle"; return null; }
                var info = new FileInfo(path);
                if (!info.Exists) { error = e.file + " is missing"; return null; }
                if (info.Length != e.size) { error = e.file + " has " + info.Length + " bytes, the manifest says " + e.size; return null; }
                byte[] bytes = File.ReadAllBytes(path);
                if (BundleManifest.Sha256(bytes) != e.sha256) { error = e.file + " does not match its checksum"; return null; }
                if (e.kind == "image" && ImageCheck.Problem(bytes) is { } bad) { error = e.file + ": " + bad; return null; }
                bundle.assets[e.name] = (e, bytes);
                bundle.order.Add(e.name);
            }
            return bundle;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "cannot read the bundle: " + ex.GetType().Name;
            return null;
        }
    }

    /// <summary>Reads a bundle on a worker thread; the request completes on the main thread with the bundle or an error.</summary>
    public static BundleCreateRequest LoadFromFolderAsync(string folder, long maxBytes = MaxBundleBytes)
    {
        var req = new BundleCreateRequest();
        var w = World.Current;
        if (w is null) { req.Finish(Read(folder, out var e, maxBytes), e); return req; }
        w.RunInBackground(() =>
        {
            AssetBundle? b;
            string? err;
            try { b = Read(folder, out err, maxBytes); }
            catch (Exception ex) { b = null; err = "cannot read the bundle: " + ex.GetType().Name; }
            w.MainQueue.Post(() => req.Finish(b, err));
        });
        return req;
    }
}

/// <summary>A bundle read in the background; <see cref="assetBundle"/> is null when it failed (see the error).</summary>
public sealed class BundleCreateRequest : AsyncOperation
{
    public AssetBundle? assetBundle { get; private set; }

    internal void Finish(AssetBundle? bundle, string? err)
    {
        assetBundle = bundle;
        if (bundle is null) Fail(err ?? "bundle could not be read");
        else Complete();
    }
}

/// <summary>An asset loaded from a bundle on a later frame.</summary>
public sealed class BundleAssetRequest : AsyncOperation
{
    public object? asset { get; private set; }

    internal void Finish(object? a)
    {
        asset = a;
        Complete();
    }
}
