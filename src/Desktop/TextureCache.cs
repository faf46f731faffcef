using BeatDuel.Engine;
using Raylib_cs;
using EngineTexture = BeatDuel.Engine.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;
using Image = Raylib_cs.Image;

namespace BeatDuel.Desktop;

/// <summary>
/// GPU copies of engine textures, uploaded on first draw and again when the texture's version
/// changes. A destroyed texture's copy is unloaded on the next frame; one whose texture was
/// simply dropped is found by a periodic sweep.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    const int SweepEveryFrames = 600;

    /// <summary>What the cache keeps in <see cref="EngineTexture.RendererData"/>.</summary>
    public sealed class Entry : IDisposable
    {
        internal TextureCache? owner;
        internal readonly WeakReference<EngineTexture> source;
        internal readonly int id;
        public GpuTexture Gpu;
        public int Version = -1;
        public FilterMode Filter;
        public bool Failed;

        internal Entry(TextureCache owner, EngineTexture t)
        {
            this.owner = owner;
            source = new WeakReference<EngineTexture>(t);
            id = t.InstanceId;
        }

        /// <summary>Called by the engine when the texture is destroyed (on the main thread).</summary>
        public void Dispose() => owner?.dead.Add(this);
    }

    readonly Dictionary<int, Entry> entries = new();
    readonly List<Entry> dead = new();
    int framesToSweep = SweepEveryFrames;

    public int Count => entries.Count;

    /// <summary>The GPU texture of <paramref name="t"/>, uploading it when new or changed. False when it cannot be drawn.</summary>
    public bool TryGet(EngineTexture t, out GpuTexture gpu)
    {
        gpu = default;
        if (t is null || t.destroyed) return false;
        if (t.RendererData is not Entry e || e.owner != this)
        {
            e = new Entry(this, t);
            entries[e.id] = e;
            t.RendererData = e;
        }
        if (e.Version != t.Version) Upload(e, t);
        if (e.Failed) return false;
        if (e.Filter != t.filterMode)
        {
            e.Filter = t.filterMode;
            Raylib.SetTextureFilter(e.Gpu, e.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        }
        gpu = e.Gpu;
        return true;
    }

    void Upload(Entry e, EngineTexture t)
    {
        e.Version = t.Version;
        var px = t.Pixels;
        // Same size, new pixels (a texture painted by code): refill it in place.
        if (px is not null && !e.Failed && e.Gpu.Id != 0 && e.Gpu.Width == t.width && e.Gpu.Height == t.height &&
            e.Gpu.Format == PixelFormat.UncompressedR8G8B8A8)
        {
            fixed (byte* p = px) Raylib.UpdateTexture(e.Gpu, p);
            return;
        }
        Unload(e);
        e.Failed = true;
        if (t.EncodedBytes is byte[] enc)
        {
            string type = enc.Length > 1 && enc[0] == 0xFF && enc[1] == 0xD8 ? ".jpg" : ".png";
            Image img = Raylib.LoadImageFromMemory(type, enc);
            if (!Raylib.IsImageValid(img))
            {
                Debug.LogError("Cannot decode the picture of texture '" + t.name + "'");
                return;
            }
            e.Gpu = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
        }
        else if (px is not null && t.width > 0 && t.height > 0)
        {
            fixed (byte* p = px)
            {
                var img = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.Gpu = Raylib.LoadTextureFromImage(img);
            }
        }
        else return;

        if (e.Gpu.Id == 0)
        {
            Debug.LogError("Cannot upload texture '" + t.name + "' (" + t.width + "x" + t.height + ")");
            return;
        }
        e.Failed = false;
        e.Filter = t.filterMode;
        Raylib.SetTextureFilter(e.Gpu, e.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
    }

    static void Unload(Entry e)
    {
        if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        e.Gpu = default;
    }

    /// <summary>Unloads copies of destroyed (or collected) textures. Call once a frame before drawing.</summary>
    public void BeginFrame()
    {
        if (--framesToSweep <= 0)
        {
            framesToSweep = SweepEveryFrames;
            foreach (var kv in entries)
                if (!kv.Value.source.TryGetTarget(out var t) || t.destroyed) dead.Add(kv.Value);
        }
        if (dead.Count == 0) return;
        for (int i = 0; i < dead.Count; i++)
        {
            var e = dead[i];
            if (e.owner != this) continue;
            Unload(e);
            e.owner = null;
            e.Version = -1;
            entries.Remove(e.id);
        }
        dead.Clear();
    }

    public void Dispose()
    {
        foreach (var kv in entries)
        {
            Unload(kv.Value);
            kv.Value.owner = null;
        }
        entries.Clear();
        dead.Clear();
    }
}
