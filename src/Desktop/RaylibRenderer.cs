using System.Numerics;
using BeatDuel.Engine;
using Raylib_cs;
using Camera = BeatDuel.Engine.Camera;
using EColor = BeatDuel.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace BeatDuel.Desktop;

/// <summary>
/// Draws a world into the current raylib frame: the world's sprites through the main camera,
/// then the UI canvases on top. Engine screen space is y-up, raylib's is y-down; this class is
/// where one turns into the other. Steady-state frames allocate nothing.
/// </summary>
public sealed partial class RaylibRenderer : IDisposable
{
    static readonly RlColor DefaultBackground = new(38, 38, 42, 255);

    readonly TextureCache textures = new();
    public FontFace Regular { get; }
    public FontFace Bold { get; }

    struct SpriteItem
    {
        public SpriteRenderer Renderer;
        public int Order;
        public int Sequence;
    }

    // A delegate made once: sorting with a comparer object makes a new delegate on every sort.
    static readonly Comparison<SpriteItem> SpriteComparer = static (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);
    readonly List<SpriteItem> sprites = new(256);
    Camera? mainCamera;
    bool mainCameraTagged;
    int sequence;
    int screenW, screenH;
    // The main camera's view this frame: pixels per world unit and the point at the screen's centre.
    float camPpu;
    Vector2 camCentre;

    public RaylibRenderer(string contentDir)
    {
        string fonts = Path.Combine(contentDir, "fonts");
        Regular = FontFace.Load(Path.Combine(fonts, "DejaVuSans.ttf"));
        Bold = FontFace.Load(Path.Combine(fonts, "DejaVuSans-Bold.ttf"));
        InitUi();
    }

    /// <summary>A renderer whose fonts were rasterised ahead (<see cref="PrepareFonts"/>), so only their upload is left.</summary>
    public RaylibRenderer(Task<FontFace.Prepared[]> fonts)
    {
        var f = fonts.GetAwaiter().GetResult();
        Regular = FontFace.Finish(f[0]);
        Bold = FontFace.Finish(f[1]);
        InitUi();
    }

    /// <summary>Starts rasterising the game's two fonts on a worker: the window can open meanwhile.</summary>
    public static Task<FontFace.Prepared[]> PrepareFonts(string contentDir)
    {
        string fonts = Path.Combine(contentDir, "fonts");
        return Task.Run(() =>
        {
            var regular = Task.Run(() => FontFace.Prepare(Path.Combine(fonts, "DejaVuSans.ttf")));
            var bold = FontFace.Prepare(Path.Combine(fonts, "DejaVuSans-Bold.ttf"));
            return new[] { regular.GetAwaiter().GetResult(), bold };
        });
    }

    public TextureCache Textures => textures;

    /// <summary>Whether a sprite is drawn by the part of its rectangle that shows (else whole, to compare the two).</summary>
    public bool DrawShownPartsOnly { get; set; } = true;

    /// <summary>Whether an opaque sprite under everything that covers the whole screen replaces the clear and is drawn without blending (else as any sprite, to compare).</summary>
    public bool OpaqueBackdropWithoutBlending { get; set; } = true;

    /// <summary>When set, the next frames record every quad they hand to raylib (see <see cref="DrawRecording"/>).</summary>
    public DrawRecording? Recording { get; set; }

    /// <summary>What the last frame drew of the world's sprites.</summary>
    public struct SpriteStats
    {
        /// <summary>Sprites handed to raylib, and those left out as wholly off the screen or clear.</summary>
        public int Drawn, Skipped;
        /// <summary>Screen pixels the drawn quads cover, added up (overlaps count each time: the rasteriser fills them each time).</summary>
        public double Pixels;
    }

    public SpriteStats LastSprites => lastSprites;
    SpriteStats frameSprites, lastSprites;

    /// <summary>Draws every loaded scene (and the persistent one) of <paramref name="world"/>.</summary>
    public void Draw(World world)
    {
        textures.BeginFrame();
        screenW = Math.Max(1, world.ScreenWidth);
        screenH = Math.Max(1, world.ScreenHeight);
        Collect(world);
        CameraView(out camPpu, out camCentre);

        sprites.Sort(SpriteComparer);
        frameSprites = default;
        // The bottom sprite is placed once, before the clear: it may take the clear's place.
        SpriteDraw back = default;
        bool backPlaced = sprites.Count > 0 && Place(sprites[0].Renderer, out back);
        // A backdrop that hides the whole screen: the clear under it would be painted over at once,
        // and blending it with that clear gives its own pixels, so it is simply written.
        if (OpaqueBackdropWithoutBlending && backPlaced && back.CoversScreen)
        {
            if (!dry) Rlgl.DisableColorBlend();
            Recording?.BlendingOff();
            Emit(back);
            if (!dry)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
            Recording?.FlushBlendingOn();
        }
        else
        {
            var background = mainCamera is null ? DefaultBackground : ToRl(mainCamera.backgroundColor, 1f);
            if (!dry) ClearColour(background);
            Recording?.ClearScreen(background);
            if (backPlaced) Emit(back);
        }
        for (int i = 1; i < sprites.Count; i++)
            if (Place(sprites[i].Renderer, out var q)) Emit(q);
        lastSprites = frameSprites;
        DrawUi(world);
    }

    /// <summary>
    /// Clears the frame's colour only. raylib's clear wipes the depth buffer too, which 2D drawing
    /// never reads (depth testing stays off); with depth writes masked the clear leaves it alone,
    /// which under a software rasteriser spares a second full-window fill every frame.
    /// </summary>
    public static void ClearColour(RlColor c)
    {
        Rlgl.DisableDepthMask();
        Raylib.ClearBackground(c);
        Rlgl.EnableDepthMask();
    }

    // ---- collecting ------------------------------------------------------------------------

    void Collect(World world)
    {
        sprites.Clear();
        mainCamera = null;
        mainCameraTagged = false;
        sequence = 0;
        var loaded = world.Scenes.Loaded;
        for (int s = 0; s < loaded.Count; s++) CollectScene(loaded[s]);
        CollectScene(world.Scenes.persistentScene);
    }

    void CollectScene(Scene scene)
    {
        var roots = scene.roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i]);
    }

    void Walk(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (c is SpriteRenderer sr)
            {
                if (sr.enabled && sr.sprite is { } sp && !sp.destroyed)
                    sprites.Add(new SpriteItem { Renderer = sr, Order = sr.sortingOrder, Sequence = sequence++ });
            }
            else if (c is Camera cam)
            {
                if (!cam.enabled || mainCameraTagged) continue;
                bool tagged = go.CompareTag("MainCamera");
                if (mainCamera is null || tagged) { mainCamera = cam; mainCameraTagged = tagged; }
            }
        }
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i].gameObject);
    }

    // ---- sprites ---------------------------------------------------------------------------

    /// <summary>Pixels per world unit and the camera's centre (an absent camera looks at the origin with size 5).</summary>
    void CameraView(out float ppu, out Vector2 centre)
    {
        float size = mainCamera is null ? 5f : mainCamera.orthographicSize;
        if (!(size > 0)) size = 5f;
        ppu = screenH / (2f * size);
        var p = mainCamera is null ? Vector3.Zero : mainCamera.transform.position;
        centre = new Vector2(p.X, p.Y);
    }

    /// <summary>A sprite's quad as raylib draws it.</summary>
    struct SpriteDraw
    {
        public Raylib_cs.Texture2D Gpu;
        public Rectangle Src, Dst;
        public Vector2 Origin;
        public float Rotation;
        public RlColor Tint;
        /// <summary>Fully opaque, upright and over every pixel of the screen.</summary>
        public bool CoversScreen;
    }

    void Emit(in SpriteDraw q)
    {
        if (!dry) Raylib.DrawTexturePro(q.Gpu, q.Src, q.Dst, q.Origin, q.Rotation, q.Tint);
        Recording?.Texture(q.Gpu, q.Src, q.Dst, q.Origin, q.Rotation, q.Tint);
        frameSprites.Drawn++;
        frameSprites.Pixels += CoveredPixels(q.Dst.X - q.Origin.X, q.Dst.Y - q.Origin.Y, q.Dst.Width, q.Dst.Height, q.Rotation);
    }

    /// <summary>Works out a sprite's quad; false when it draws nothing (no texture, no size, nothing shows or all off the screen).</summary>
    bool Place(SpriteRenderer sr, out SpriteDraw q)
    {
        q = default;
        var sp = sr.sprite!;
        var tex = sp.texture;
        if (!textures.TryGetWithCoverage(tex, out var gpu, out var entry)) return false;
        // Only the part of the rectangle that shows is drawn: clear margins cost the rasteriser as
        // much as the picture and change no pixel.
        var part = sp.rect;
        if (DrawShownPartsOnly && !ShownPart(sp, tex, entry, out part)) { frameSprites.Skipped++; return false; }
        var tr = sr.transform;
        Vector3 pos = tr.position;
        Vector3 scale = tr.lossyScale;
        if (scale.X == 0 || scale.Y == 0) return false;
        float angle = Mathf.ZAngle(tr.rotation);
        float ppu = camPpu;
        var centre = camCentre;

        // World point to engine screen (y up), then to raylib (y down).
        float sx = (pos.X - centre.X) * ppu + screenW * 0.5f;
        float sy = screenH - ((pos.Y - centre.Y) * ppu + screenH * 0.5f);
        float unit = ppu / sp.pixelsPerUnit;
        var rect = sp.rect;
        float dw = rect.width * unit * MathF.Abs(scale.X);
        float dh = rect.height * unit * MathF.Abs(scale.Y);
        if (dw < 0.01f || dh < 0.01f) return false;

        bool fx = sr.flipX ^ (scale.X < 0);
        bool fy = sr.flipY ^ (scale.Y < 0);
        var np = sp.normalizedPivot;
        var origin = new Vector2((fx ? 1f - np.X : np.X) * dw, (fy ? np.Y : 1f - np.Y) * dh);

        if (part.x != rect.x || part.y != rect.y || part.width != rect.width || part.height != rect.height)
        {
            SpriteQuad.Narrow(rect, part, fx, fy, ref origin, ref dw, ref dh);
            rect = part;
        }
        // Nothing of it on the screen: not even handed to the rasteriser.
        if (SpriteQuad.OffScreen(sx, sy, origin, dw, dh, angle, screenW, screenH)) { frameSprites.Skipped++; return false; }

        q.Gpu = gpu;
        q.Src = SourceRect(rect, tex, gpu, fx, fy);
        q.Dst = new Rectangle(sx, sy, dw, dh);
        q.Origin = origin;
        q.Rotation = -angle;
        q.Tint = ToRl(sr.color, 1f);
        q.CoversScreen = entry.Opaque && q.Tint.A == 255 && SpriteQuad.CoversScreen(sx, sy, origin, dw, dh, angle, screenW, screenH);
        return true;
    }

    /// <summary>Screen pixels of an upright quad (a turned one counts its whole area).</summary>
    double CoveredPixels(float x, float y, float w, float h, float angle)
    {
        if (angle != 0f) return w * h;
        float x0 = MathF.Max(0, x), y0 = MathF.Max(0, y), x1 = MathF.Min(screenW, x + w), y1 = MathF.Min(screenH, y + h);
        return x1 > x0 && y1 > y0 ? (x1 - x0) * (double)(y1 - y0) : 0;
    }

    /// <summary>
    /// The part of the sprite's rectangle that shows (see <see cref="TexelCoverage.FindShownPart"/>),
    /// kept on the sprite; false when none of it does.
    /// </summary>
    static bool ShownPart(Sprite sp, BeatDuel.Engine.Texture2D tex, TextureCache.Entry e, out Rect part)
    {
        // Kept for this version of its texture (the coverage follows from the pixels alone, whichever
        // cache found it); an empty rectangle means none shows.
        long stamp = e.CoverageVersion + 1L;
        if (sp.RendererStamp != stamp)
        {
            var cov = e.Coverage;
            var found = sp.rect;
            // A texture not uploaded at its own size is drawn whole.
            bool shows = cov is null || cov.Width != tex.width || cov.Height != tex.height || cov.FindShownPart(sp.rect, out found);
            sp.RendererRect = shows ? found : default;
            sp.RendererStamp = stamp;
        }
        part = sp.RendererRect;
        return part.width > 0 && part.height > 0;
    }

    /// <summary>A y-up pixel rectangle of an engine texture as a raylib source rectangle (negative sizes mirror).</summary>
    static Rectangle SourceRect(Rect rect, BeatDuel.Engine.Texture2D tex, Raylib_cs.Texture2D gpu, bool flipX, bool flipY)
    {
        float kx = tex.width > 0 ? gpu.Width / (float)tex.width : 1f;
        float ky = tex.height > 0 ? gpu.Height / (float)tex.height : 1f;
        float h = tex.height > 0 ? tex.height : gpu.Height;
        var src = new Rectangle(rect.x * kx, (h - rect.y - rect.height) * ky, rect.width * kx, rect.height * ky);
        if (flipX) src.Width = -src.Width;
        if (flipY) src.Height = -src.Height;
        return src;
    }

    static RlColor ToRl(EColor c, float alpha)
    {
        float a = c.a * alpha;
        return new RlColor(c.R8, c.G8, c.B8, (byte)Math.Clamp((int)MathF.Round(a * 255f), 0, 255));
    }

    public void Dispose()
    {
        DisposeUi();
        textures.Dispose();
        Regular.Dispose();
        Bold.Dispose();
    }
}
