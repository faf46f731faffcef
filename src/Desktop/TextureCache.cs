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
        /// <summary>
        /// Which texels are not fully transparent (one bit each, rows from the top), for the version
        /// <see cref="CoverageVersion"/> of the texture; null with that version when every texel is opaque.
        /// </summary>
        internal TexelCoverage? Coverage;
        internal int CoverageVersion = -1;
        /// <summary>Every texel fully opaque (or the picture has no alpha), found with <see cref="Coverage"/>.</summary>
        internal bool Opaque;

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
    public bool TryGet(EngineTexture t, out GpuTexture gpu) => TryGet(t, out gpu, out _, false);

    /// <summary>
    /// As <see cref="TryGet(EngineTexture, out GpuTexture)"/>, with the entry and which of its texels
    /// show (see <see cref="Entry.Coverage"/>), worked out from the decoded picture as it is uploaded.
    /// </summary>
    public bool TryGetWithCoverage(EngineTexture t, out GpuTexture gpu, out Entry entry) => TryGet(t, out gpu, out entry!, true);

    bool TryGet(EngineTexture t, out GpuTexture gpu, out Entry? entry, bool coverage)
    {
        gpu = default;
        entry = null;
        if (t is null || t.destroyed) return false;
        if (t.RendererData is not Entry e || e.owner != this)
        {
            e = new Entry(this, t);
            entries[e.id] = e;
            t.RendererData = e;
        }
        if (e.Version != t.Version) Upload(e, t, coverage);
        if (e.Failed) return false;
        if (coverage && e.CoverageVersion != t.Version) FindCoverageLater(e, t);
        entry = e;
        if (e.Filter != t.filterMode)
        {
            e.Filter = t.filterMode;
            Changes++;
            Raylib.SetTextureFilter(e.Gpu, e.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        }
        gpu = e.Gpu;
        return true;
    }

    /// <summary>Counts every upload, refill and filter change: a frame drawn after one may differ from the last with the same quads.</summary>
    public int Changes { get; private set; }

    void Upload(Entry e, EngineTexture t, bool coverage)
    {
        Changes++;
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
            Image img = Decode(enc);
            if (!Raylib.IsImageValid(img))
            {
                Debug.LogError("Cannot decode the picture of texture '" + t.name + "'");
                return;
            }
            e.Gpu = Raylib.LoadTextureFromImage(img);
            // The decoded picture is at hand only now (a picture's coverage is otherwise found after the upload).
            if (coverage) FindCoverage(e, t.Version, img);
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

    // ---- which texels show -------------------------------------------------------------------

    /// <summary>
    /// Coverage asked for after the upload: from the texture's pixels, or, for a picture uploaded
    /// without it (first drawn by the UI), from the picture decoded once more.
    /// </summary>
    static void FindCoverageLater(Entry e, EngineTexture t)
    {
        if (t.Pixels is byte[] px) { FindCoverage(e, t.Version, px, t.width, t.height); return; }
        e.CoverageVersion = t.Version;
        e.Coverage = null;
        e.Opaque = false;
        if (t.EncodedBytes is not byte[] enc) return;
        Image img = Decode(enc);
        if (!Raylib.IsImageValid(img)) return;
        FindCoverage(e, t.Version, img);
        Raylib.UnloadImage(img);
    }

    static void FindCoverage(Entry e, int version, Image img)
    {
        e.CoverageVersion = version;
        e.Coverage = null;
        e.Opaque = false;
        switch (img.Format)
        {
            case PixelFormat.UncompressedR8G8B8A8:
                FindCoverage(e, version, Rgba(img), img.Width, img.Height);
                break;
            case PixelFormat.UncompressedGrayAlpha or PixelFormat.UncompressedR5G5B5A1 or PixelFormat.UncompressedR4G4B4A4 or
                 PixelFormat.UncompressedR32G32B32A32 or PixelFormat.UncompressedR16G16B16A16:
                Image copy = Raylib.ImageCopy(img);
                Raylib.ImageFormat(ref copy, PixelFormat.UncompressedR8G8B8A8);
                if (copy.Format == PixelFormat.UncompressedR8G8B8A8) FindCoverage(e, version, Rgba(copy), copy.Width, copy.Height);
                Raylib.UnloadImage(copy);
                break;
            case PixelFormat.UncompressedGrayscale or PixelFormat.UncompressedR5G6B5 or PixelFormat.UncompressedR8G8B8 or
                 PixelFormat.UncompressedR32G32B32 or PixelFormat.UncompressedR16G16B16:
                // No alpha: all of it shows, opaque.
                e.Opaque = true;
                break;
            // Compressed and other formats: all of it shows, opacity unknown.
        }
    }

    /// <summary>Marks the texels whose alpha is not 0, from RGBA8 pixels, rows from the top.</summary>
    static void FindCoverage(Entry e, int version, ReadOnlySpan<byte> rgba, int w, int h)
    {
        e.CoverageVersion = version;
        e.Coverage = TexelCoverage.FromRgba(rgba, w, h, out e.Opaque);
    }

    /// <summary>The pixels of a decoded RGBA8 picture.</summary>
    static ReadOnlySpan<byte> Rgba(Image img) => new(img.Data, img.Width * img.Height * 4);

    /// <summary>A texture's encoded picture decoded (JPEG or PNG, told by its first bytes); check it with <see cref="Raylib.IsImageValid"/>.</summary>
    static Image Decode(byte[] enc) =>
        Raylib.LoadImageFromMemory(enc.Length > 1 && enc[0] == 0xFF && enc[1] == 0xD8 ? ".jpg" : ".png", enc);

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
