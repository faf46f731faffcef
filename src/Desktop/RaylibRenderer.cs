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

        var background = mainCamera is null ? DefaultBackground : ToRl(mainCamera.backgroundColor, 1f);
        Raylib.ClearBackground(background);
        Recording?.ClearScreen(background);
        sprites.Sort(SpriteComparer);
        frameSprites = default;
        for (int i = 0; i < sprites.Count; i++) DrawSprite(sprites[i].Renderer);
        lastSprites = frameSprites;
        DrawUi(world);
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

    void DrawSprite(SpriteRenderer sr)
    {
        var sp = sr.sprite!;
        var tex = sp.texture;
        if (!textures.TryGetWithCoverage(tex, out var gpu, out var entry)) return;
        // Only the part of the rectangle that shows is drawn: clear margins cost the rasteriser as
        // much as the picture and change no pixel.
        var shown = DrawShownPartsOnly ? ShownPart(sp, tex, entry) : new ShownRect(sp.rect, false);
        if (shown.Empty) { frameSprites.Skipped++; return; }
        var tr = sr.transform;
        Vector3 pos = tr.position;
        Vector3 scale = tr.lossyScale;
        if (scale.X == 0 || scale.Y == 0) return;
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
        if (dw < 0.01f || dh < 0.01f) return;

        bool fx = sr.flipX ^ (scale.X < 0);
        bool fy = sr.flipY ^ (scale.Y < 0);
        var np = sp.normalizedPivot;
        var origin = new Vector2((fx ? 1f - np.X : np.X) * dw, (fy ? np.Y : 1f - np.Y) * dh);

        var part = shown.Rect;
        if (part.x != rect.x || part.y != rect.y || part.width != rect.width || part.height != rect.height)
        {
            // The shown part's place in the drawn rectangle (raylib's y runs down; a flip mirrors it).
            float kx = dw / rect.width, ky = dh / rect.height;
            float left = (fx ? rect.xMax - part.xMax : part.x - rect.x) * kx;
            float top = (fy ? part.y - rect.y : rect.yMax - part.yMax) * ky;
            origin -= new Vector2(left, top);
            dw = part.width * kx;
            dh = part.height * ky;
            rect = part;
        }
        // Nothing of it on the screen: not even handed to the rasteriser.
        if (OffScreen(sx, sy, origin, dw, dh, angle)) { frameSprites.Skipped++; return; }

        Rectangle src = SourceRect(rect, tex, gpu, fx, fy);
        var dst = new Rectangle(sx, sy, dw, dh);
        var tint = ToRl(sr.color, 1f);
        Raylib.DrawTexturePro(gpu, src, dst, origin, -angle, tint);
        Recording?.Texture(gpu, src, dst, origin, -angle, tint);
        frameSprites.Drawn++;
        frameSprites.Pixels += CoveredPixels(sx - origin.X, sy - origin.Y, dw, dh, angle);
    }

    /// <summary>
    /// Whether a quad placed as raylib's textured quads are (its top-left at <paramref name="pivot"/> −
    /// <paramref name="origin"/>, turned about the pivot) covers no pixel of the screen.
    /// </summary>
    bool OffScreen(float px, float py, Vector2 origin, float w, float h, float angle)
    {
        float x0, y0, x1, y1;
        if (angle == 0f)
        {
            x0 = px - origin.X; y0 = py - origin.Y;
            x1 = x0 + w; y1 = y0 + h;
        }
        else
        {
            // Turned: the circle about the pivot through the farthest corner holds it.
            float fx = MathF.Max(MathF.Abs(origin.X), MathF.Abs(w - origin.X));
            float fy = MathF.Max(MathF.Abs(origin.Y), MathF.Abs(h - origin.Y));
            float r = MathF.Sqrt(fx * fx + fy * fy);
            x0 = px - r; y0 = py - r; x1 = px + r; y1 = py + r;
        }
        return x1 <= 0 || y1 <= 0 || x0 >= screenW || y0 >= screenH;
    }

    /// <summary>Screen pixels of an upright quad (a turned one counts its whole area).</summary>
    double CoveredPixels(float x, float y, float w, float h, float angle)
    {
        if (angle != 0f) return w * h;
        float x0 = MathF.Max(0, x), y0 = MathF.Max(0, y), x1 = MathF.Min(screenW, x + w), y1 = MathF.Min(screenH, y + h);
        return x1 > x0 && y1 > y0 ? (x1 - x0) * (double)(y1 - y0) : 0;
    }

    /// <summary>The part of a sprite's rectangle that shows, and whether none of it does.</summary>
    readonly struct ShownRect
    {
        public readonly Rect Rect;
        public readonly bool Empty;
        public ShownRect(Rect r, bool empty) { Rect = r; Empty = empty; }
    }

    /// <summary>
    /// The smallest part of the sprite's rectangle outside which every drawn pixel would be fully clear:
    /// the texels that show, one more all round for the bilinear filter's reach (texels just outside the
    /// rectangle count too, as the filter reads them at its edge). A rectangle off whole texels, or a
    /// texture not uploaded at its own size, is drawn whole.
    /// </summary>
    static ShownRect ShownPart(Sprite sp, BeatDuel.Engine.Texture2D tex, TextureCache.Entry e)
    {
        // Kept on the sprite for this upload and version of its texture; an empty rectangle means none shows.
        long stamp = ((long)e.Serial << 32) | (uint)(e.CoverageVersion + 1);
        if (sp.RendererStamp != stamp)
        {
            var found = FindShownPart(sp.rect, tex, e);
            sp.RendererRect = found.Empty ? default : found.Rect;
            sp.RendererStamp = stamp;
        }
        var r = sp.RendererRect;
        return new ShownRect(r, r.width <= 0 || r.height <= 0);
    }

    static ShownRect FindShownPart(Rect rect, BeatDuel.Engine.Texture2D tex, TextureCache.Entry e)
    {
        var whole = new ShownRect(rect, false);
        int w = e.CoverageWidth, h = e.CoverageHeight;
        if (e.Coverage is null || w != tex.width || h != tex.height) return whole;
        if (!IsWhole(rect.x) || !IsWhole(rect.y) || !IsWhole(rect.width) || !IsWhole(rect.height)) return whole;
        int rx0 = (int)rect.x, rx1 = (int)rect.xMax;
        // Rows from the top of the picture.
        int ry0 = h - (int)rect.yMax, ry1 = h - (int)rect.y;
        if (rx0 < 0 || ry0 < 0 || rx1 > w || ry1 > h || rx1 <= rx0 || ry1 <= ry0) return whole;
        int sx0 = Math.Max(0, rx0 - 1), sx1 = Math.Min(w, rx1 + 1);
        int sy0 = Math.Max(0, ry0 - 1), sy1 = Math.Min(h, ry1 + 1);
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (int y = sy0; y < sy1; y++)
            for (int x = sx0; x < sx1; x++)
            {
                if (!e.Shows(x, y)) continue;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                if (y > maxY) maxY = y;
            }
        // Textures repeat: at the picture's edge the filter reads the far edge's texels.
        if (rx0 == 0 && AnyShown(e, w - 1, w, sy0, sy1)) { minX = Math.Min(minX, -1); maxX = Math.Max(maxX, -1); minY = Math.Min(minY, sy0); maxY = Math.Max(maxY, sy1 - 1); }
        if (rx1 == w && AnyShown(e, 0, 1, sy0, sy1)) { maxX = Math.Max(maxX, w); minX = Math.Min(minX, w); minY = Math.Min(minY, sy0); maxY = Math.Max(maxY, sy1 - 1); }
        if (ry0 == 0 && AnyShown(e, sx0, sx1, h - 1, h)) { minY = Math.Min(minY, -1); maxY = Math.Max(maxY, -1); minX = Math.Min(minX, sx0); maxX = Math.Max(maxX, sx1 - 1); }
        if (ry1 == h && AnyShown(e, sx0, sx1, 0, 1)) { maxY = Math.Max(maxY, h); minY = Math.Min(minY, h); minX = Math.Min(minX, sx0); maxX = Math.Max(maxX, sx1 - 1); }
        if (maxX < minX || maxY < minY) return new ShownRect(rect, true);
        int x0 = Math.Max(rx0, minX - 1), x1 = Math.Min(rx1, maxX + 2);
        int y0 = Math.Max(ry0, minY - 1), y1 = Math.Min(ry1, maxY + 2);
        if (x1 <= x0 || y1 <= y0) return new ShownRect(rect, true);
        // Back to the engine's y-up rectangle.
        return new ShownRect(new Rect(x0, h - y1, x1 - x0, y1 - y0), false);
    }

    static bool AnyShown(TextureCache.Entry e, int x0, int x1, int y0, int y1)
    {
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (e.Shows(x, y)) return true;
        return false;
    }

    static bool IsWhole(float v) => v == MathF.Floor(v) && float.IsFinite(v);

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
