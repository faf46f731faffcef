using System.Numerics;
using System.Runtime.CompilerServices;

namespace BeatDuel.Engine;

/// <summary>A layout step run once per frame after Update (layout groups, size fitters).</summary>
internal interface IUiLayoutPass
{
    /// <summary>Parents run before children; on one object a fitter runs before a group.</summary>
    int LayoutOrder { get; }
    void RunLayoutIfDirty();
}

/// <summary>
/// The UI of one world: its canvases in drawing order, pointer dispatch (before Update) and
/// layout (after Update). Made on first use and kept as long as its world.
/// </summary>
public sealed class UiSystem
{
    static readonly ConditionalWeakTable<World, UiSystem> systems = new();

    public static UiSystem For(World world) => systems.GetValue(world, static w => new UiSystem(w));

    readonly World world;
    readonly List<Canvas> canvases = new();
    readonly List<Canvas> sorted = new();
    readonly List<UiDrawItem> drawList = new(256);
    // Raised by any change of what the UI draws (see DrawList); the list is made again only then.
    // Whatever re-sorts the canvases or refits them to a new screen size raises it too.
    bool drawDirty = true;
    internal readonly List<Button> buttons = new();
    readonly List<IUiLayoutPass> layouts = new();
    bool sortDirty = true;
    bool canvasesDirty = true;
    int lastW = -1, lastH = -1;
    int sequence;

    public EventSystem Events { get; }
    public World World => world;

    UiSystem(World w)
    {
        world = w;
        w.Ui = this;
        Events = new EventSystem(this, w);
        w.PreUpdate.Add(PreUpdate);
        w.PostUpdate.Add(PostUpdate);
    }

    /// <summary>Canvases that draw on their own (roots and overriding nested ones), bottom first.</summary>
    public IReadOnlyList<Canvas> CanvasesInDrawOrder
    {
        get { EnsureSorted(); return sorted; }
    }

    internal void PreUpdate()
    {
        if (canvasesDirty || world.ScreenWidth != lastW || world.ScreenHeight != lastH || RootsChanged()) FitCanvases();
        Events.Process();
    }

    internal void PostUpdate()
    {
        SortLayouts();
        for (int i = 0; i < layouts.Count; i++)
        {
            try { layouts[i].RunLayoutIfDirty(); }
            catch (Exception ex) { Debug.LogError("UI layout failed: " + ex); }
        }
    }

    /// <summary>Sizes every root canvas to the screen now (also done each frame the screen size changes).</summary>
    public void FitCanvases()
    {
        lastW = world.ScreenWidth;
        lastH = world.ScreenHeight;
        canvasesDirty = false;
        for (int i = 0; i < canvases.Count; i++) canvases[i].FitToScreen(lastW, lastH);
        sortDirty = true;
        drawDirty = true;
    }

    /// <summary>A canvas moved under another one (or out from under it) since the last fit.</summary>
    bool RootsChanged()
    {
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].fittedToScreen != canvases[i].WantsScreenFit) return true;
        return false;
    }

    internal void AddCanvas(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
        c.sequence = ++sequence;
        c.FitToScreen(world.ScreenWidth, world.ScreenHeight);
        // Enabling a canvas can turn other canvases into nested ones; settle that next frame.
        canvasesDirty = true;
        sortDirty = true;
        drawDirty = true;
    }

    internal void RemoveCanvas(Canvas c)
    {
        canvases.Remove(c);
        canvasesDirty = true;
        sortDirty = true;
        drawDirty = true;
    }

    internal void MarkCanvasesDirty()
    {
        canvasesDirty = true;
        sortDirty = true;
        drawDirty = true;
    }

    /// <summary>
    /// Something drawn changed: a graphic's colour, picture or text, a rectangle, what is shown or
    /// hidden, the order, a group or a canvas. Called by the UI objects themselves; the next
    /// <see cref="DrawList"/> is made afresh.
    /// </summary>
    public void MarkDrawListDirty() => drawDirty = true;

    /// <summary>How many times <see cref="DrawList"/> was made (a frame without UI changes adds none).</summary>
    public int DrawListBuilds { get; private set; }

    /// <summary>
    /// The graphics to draw, bottom first, as <see cref="BuildDrawList"/> gives them: kept from frame
    /// to frame and made again only after a change of the UI (or of the screen's size). Shapes,
    /// pictures and text are read from the graphics while drawing; the list holds which graphics draw,
    /// in what order, with what colour and clip.
    /// </summary>
    public IReadOnlyList<UiDrawItem> DrawList
    {
        get
        {
            if (drawDirty)
            {
                drawDirty = false;
                BuildDrawList(drawList);
                DrawListBuilds++;
            }
            return drawList;
        }
    }

    void EnsureSorted()
    {
        if (!sortDirty) return;
        sortDirty = false;
        sorted.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.destroyed && c.DrawsSeparately) sorted.Add(c);
        }
        sorted.Sort(static (a, b) =>
        {
            int d = a.EffectiveSortingOrder.CompareTo(b.EffectiveSortingOrder);
            return d != 0 ? d : a.sequence.CompareTo(b.sequence);
        });
    }

    // ---- drawing order and hit testing -----------------------------------------------------

    /// <summary>
    /// Fills <paramref name="into"/> with every visible graphic, bottom first: canvases by sorting
    /// order, inside a canvas parents before children and earlier siblings before later ones.
    /// The renderer draws this list; hit testing walks it from the end. Allocates nothing once warm.
    /// </summary>
    public void BuildDrawList(List<UiDrawItem> into)
    {
        into.Clear();
        EnsureSorted();
        for (int i = 0; i < sorted.Count; i++)
        {
            var c = sorted[i];
            if (c.destroyed || !c.isActiveAndEnabled) continue;
            var s = c.isRootCanvas ? UiBranchState.Default : UiBranchState.Above(c.transform);
            Visit(c.transform, s, c, into, true);
        }
    }

    static void Visit(Transform t, UiBranchState s, Canvas canvas, List<UiDrawItem> into, bool isCanvasRoot)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        if (!isCanvasRoot)
        {
            var nested = go.GetComponent<Canvas>();
            // An overriding canvas draws in its own slot; a disabled one hides what it holds.
            if (nested is not null && (!nested.enabled || nested.overrideSorting)) return;
        }
        s.Apply(go);
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && !g.destroyed && g.enabled) into.Add(new UiDrawItem(g, canvas, s));
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) Visit(kids[i], s, canvas, into, false);
    }

    /// <summary>The top-most raycast target under a screen point, or null (walks the kept draw list from the top).</summary>
    public Graphic? RaycastGraphic(Vector2 screenPoint)
    {
        var hitList = DrawList;
        Canvas? lastCanvas = null;
        Camera? cam = null;
        for (int i = hitList.Count - 1; i >= 0; i--)
        {
            var item = hitList[i];
            var g = item.graphic;
            if (g.destroyed || !g.raycastTarget || !item.blocksRaycasts) continue;
            if (!ReferenceEquals(item.canvas, lastCanvas))
            {
                lastCanvas = item.canvas;
                cam = CameraFor(item.canvas);
            }
            var world3 = RectTransformUtility.ScreenToWorld(screenPoint, cam);
            var wp = new Vector2(world3.X, world3.Y);
            if (item.hasClip && !item.clipRect.Contains(wp)) continue;
            if (!RectTransformUtility.RectangleContainsScreenPoint(g.rectTransform, screenPoint, cam)) continue;
            if (!g.IsRaycastLocationValid(screenPoint)) continue;
            return g;
        }
        return null;
    }

    /// <summary>Camera that maps screen points onto a canvas: none for overlays.</summary>
    internal static Camera? CameraFor(Canvas c)
    {
        var root = c.rootCanvas;
        if (root.renderMode == RenderMode.ScreenSpaceOverlay) return null;
        return root.worldCamera != null ? root.worldCamera : Camera.main;
    }

    // ---- controls and layout ---------------------------------------------------------------

    /// <summary>The enabled buttons on active objects, in the order they were enabled (hidden ones are not here).</summary>
    public IReadOnlyList<Button> Buttons => buttons;

    /// <summary>The screen rectangle (render pixels, origin at the lower left) a UI rectangle covers on its canvas.</summary>
    public static Rect ScreenRect(RectTransform rt)
    {
        var r = rt.WorldRect;
        var canvas = rt.gameObject.GetComponentInParent<Canvas>();
        var cam = canvas is null ? null : CameraFor(canvas);
        if (cam is null) return r;
        var a = cam.WorldToScreenPoint(new Vector3(r.xMin, r.yMin, 0));
        var b = cam.WorldToScreenPoint(new Vector3(r.xMax, r.yMax, 0));
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    internal void AddButton(Button b) { if (!buttons.Contains(b)) buttons.Add(b); }
    internal void RemoveButton(Button b) => buttons.Remove(b);

    internal void AddLayout(IUiLayoutPass l)
    {
        if (layouts.Contains(l)) return;
        layouts.Add(l);
    }

    internal void RemoveLayout(IUiLayoutPass l) => layouts.Remove(l);

    /// <summary>Insertion sort by depth: objects get re-parented after their groups register, and the list is nearly always sorted.</summary>
    void SortLayouts()
    {
        for (int i = 1; i < layouts.Count; i++)
        {
            var x = layouts[i];
            int k = x.LayoutOrder;
            int j = i - 1;
            while (j >= 0 && layouts[j].LayoutOrder > k) { layouts[j + 1] = layouts[j]; j--; }
            layouts[j + 1] = x;
        }
    }

    /// <summary>UI components live on rectangles: swaps a plain transform for a RectTransform.</summary>
    internal static void EnsureRect(Component c)
    {
        if (c.transform is not RectTransform) c.gameObject.AddComponent(typeof(RectTransform));
    }

    internal static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p is not null; p = p.parent) d++;
        return d;
    }
}
