using System.Numerics;

namespace BeatDuel.Engine;

/// <summary>
/// The root of a screen of UI. A root overlay canvas covers the screen: its world space is screen
/// pixels (origin lower left) and its rectangle is the screen divided by the scale factor. A
/// nested canvas only matters when it overrides the sorting order of the one above it.
/// </summary>
public sealed class Canvas : Behaviour
{
    RenderMode mode = RenderMode.ScreenSpaceOverlay;
    int order;
    bool overrideOrder;
    float scale = 1f;

    /// <summary>Camera for a world-space canvas (hit testing); the main camera when null.</summary>
    public Camera? worldCamera;

    [NonSerialized] internal int sequence;
    /// <summary>Whether the last fit sized this canvas to the screen (a re-parented canvas is refitted).</summary>
    [NonSerialized] internal bool fittedToScreen;

    public RenderMode renderMode
    {
        get => mode;
        set { if (mode != value) { mode = value; MarkDirty(); } }
    }

    /// <summary>Higher orders draw above lower ones and are hit first.</summary>
    public int sortingOrder
    {
        get => order;
        set { if (order != value) { order = value; MarkDirty(); } }
    }

    /// <summary>A nested canvas draws with its own sorting order instead of its parent's.</summary>
    public bool overrideSorting
    {
        get => overrideOrder;
        set { if (overrideOrder != value) { overrideOrder = value; MarkDirty(); } }
    }

    /// <summary>UI units to screen pixels. A CanvasScaler writes it; without one code may set it.</summary>
    public float scaleFactor
    {
        get => scale;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) value = 1f;
            if (scale != value) { scale = value; MarkDirty(); }
        }
    }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>True when no enabled canvas sits above this one.</summary>
    public bool isRootCanvas => ParentCanvas() is null;

    /// <summary>The top canvas of this hierarchy (itself when it is a root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas(); p is not null; p = p.ParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>Sorting order this canvas draws with (a non-overriding nested canvas takes its parent's).</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            var c = this;
            while (!c.overrideOrder)
            {
                var p = c.ParentCanvas();
                if (p is null) break;
                c = p;
            }
            return c.order;
        }
    }

    /// <summary>Whether this canvas gets its own slot in the drawing order (roots and overriding nested ones).</summary>
    internal bool DrawsSeparately => overrideOrder || isRootCanvas;

    internal Canvas? ParentCanvas()
    {
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c is not null && c.enabled) return c;
        }
        return null;
    }

    internal override void OnAttached() => UiSystem.EnsureRect(this);

    protected internal override void OnEnable()
    {
        var w = gameObject.World;
        if (w is null) return;
        UiSystem.For(w).AddCanvas(this);
    }

    protected internal override void OnDisable()
    {
        var w = gameObject.World;
        if (w is null) return;
        UiSystem.For(w).RemoveCanvas(this);
    }

    void MarkDirty()
    {
        if (HasOwner && gameObject.World is { } w && isActiveAndEnabled) UiSystem.For(w).MarkCanvasesDirty();
    }

    /// <summary>Sizes a root canvas to the screen. Overlay: world space becomes screen pixels.</summary>
    internal bool WantsScreenFit => mode == RenderMode.ScreenSpaceOverlay && isRootCanvas;

    internal void FitToScreen(int screenW, int screenH)
    {
        var rt = rectTransform;
        fittedToScreen = WantsScreenFit;
        if (!fittedToScreen)
        {
            // Nested or in the world: an ordinary rectangle placed by its anchors (undo an earlier screen fit).
            if (rt.rootSize is not null)
            {
                rt.rootSize = null;
                rt.localScale = Vector3.One;
            }
            return;
        }
        var scaler = gameObject.GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.enabled) scale = scaler.ComputeScaleFactor(screenW, screenH);
        float s = scale > 0 ? scale : 1f;
        rt.rootSize = new Vector2(screenW / s, screenH / s);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.localRotation = Quaternion.Identity;
        rt.localScale = new Vector3(s, s, 1f);
        rt.position = new Vector3(screenW * 0.5f, screenH * 0.5f, 0f);
    }
}
