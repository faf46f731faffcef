using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Ui;

/// <summary>
/// Sits on a screen's canvas: fits its child "SafeArea" to the screen's safe area, and keeps one
/// shared record of the screen (orientation, pixel size, safe area) that the oldest live helper
/// watches, raising <see cref="onOrientationChange"/> (phones) or <see cref="onResolutionChange"/>
/// (a desktop window) when it changes.
/// </summary>
public class CanvasHelper : Behaviour
{
    public const string SafeAreaName = "SafeArea";

    /// <summary>The world's record of the screen and its live helpers (oldest first).</summary>
    sealed class State
    {
        public IScreenInfo screen = WindowScreenInfo.Shared;
        public Action? onOrientationChange;
        public Action? onResolutionChange;
        public bool isLandscape;
        public readonly List<CanvasHelper> helpers = new();
        public bool screenInfoCaptured;
        public DeviceOrientation lastOrientation = DeviceOrientation.Portrait;
        public Vector2 lastResolution;
        public Rect lastSafeArea;
    }

    static State S => GameContext.Current.Part<State>();

    /// <summary>The screen the helpers read; the window unless a test stands in a phone.</summary>
    public static IScreenInfo screen { get => S.screen; set => S.screen = value; }

    public static event Action? onOrientationChange { add => S.onOrientationChange += value; remove => S.onOrientationChange -= value; }
    public static event Action? onResolutionChange { add => S.onResolutionChange += value; remove => S.onResolutionChange -= value; }
    public static bool isLandscape => S.isLandscape;

    [NotCopied] public Canvas? canvas;
    [NotCopied] public RectTransform? rectTransform;
    [NotCopied] public RectTransform? safeAreaRect;

    protected override void Awake()
    {
        var st = S;
        if (!st.helpers.Contains(this)) st.helpers.Add(this);
        canvas = GetComponent<Canvas>();
        rectTransform = transform as RectTransform;
        safeAreaRect = transform.Find(SafeAreaName) as RectTransform;
        if (st.screenInfoCaptured) return;
        var s = st.screen;
        st.lastOrientation = s.orientation;
        st.lastResolution = new Vector2(s.width, s.height);
        st.lastSafeArea = s.safeArea;
        st.screenInfoCaptured = true;
    }

    protected override void Start() => ApplySafeArea();

    protected override void Update()
    {
        var st = S;
        if (st.helpers.Count == 0 || !ReferenceEquals(st.helpers[0], this)) return;
        var s = st.screen;
        if (s.isMobile)
        {
            if (s.orientation != st.lastOrientation) HandleOrientationChange(st);
            if (s.safeArea != st.lastSafeArea) HandleSafeAreaChange(st);
        }
        else if (s.width != st.lastResolution.X || s.height != st.lastResolution.Y) HandleResolutionChange(st);
    }

    // A helper destroyed after its world ended has no record left to leave.
    protected override void OnDestroy() => (GameContext.CurrentIfAny?.Part<State>())?.helpers.Remove(this);

    void ApplySafeArea()
    {
        var rt = safeAreaRect;
        if (rt is null) return;
        var s = screen;
        var area = s.safeArea;
        // An overlay canvas covers the screen, so its pixel rectangle is the screen's.
        float w = s.width, h = s.height;
        if (w <= 0 || h <= 0) return;
        rt.anchorMin = new Vector2(area.x / w, area.y / h);
        rt.anchorMax = new Vector2((area.x + area.width) / w, (area.y + area.height) / h);
    }

    static void HandleOrientationChange(State st)
    {
        var s = st.screen;
        st.lastOrientation = s.orientation;
        st.lastResolution = new Vector2(s.width, s.height);
        st.isLandscape = st.lastOrientation is DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight;
        Raise(st.onOrientationChange);
    }

    static void HandleResolutionChange(State st)
    {
        var s = st.screen;
        if (s.width == st.lastResolution.X && s.height == st.lastResolution.Y) return;
        st.lastResolution = new Vector2(s.width, s.height);
        st.isLandscape = s.width > s.height;
        Raise(st.onResolutionChange);
    }

    static void HandleSafeAreaChange(State st)
    {
        var area = st.screen.safeArea;
        if (area == st.lastSafeArea) return;
        st.lastSafeArea = area;
        var helpers = st.helpers;
        for (int i = 0; i < helpers.Count; i++) helpers[i].ApplySafeArea();
    }

    static void Raise(Action? e)
    {
        if (e is null) return;
        try { e(); }
        catch (Exception ex) { Debug.LogError("CanvasHelper: a screen-change listener failed: " + ex); }
    }

    /// <summary>The size of the oldest live canvas in canvas units; the window's pixel size when there is none.</summary>
    public static Vector2 GetCanvasSize()
    {
        var st = S;
        var helpers = st.helpers;
        for (int i = 0; i < helpers.Count; i++)
            if (helpers[i].rectTransform is { } rt) return rt.rect.size;
        return new Vector2(st.screen.width, st.screen.height);
    }

    /// <summary>The size of the first "SafeArea" child in canvas units, else <see cref="GetCanvasSize"/>.</summary>
    public static Vector2 GetSafeAreaSize()
    {
        var helpers = S.helpers;
        for (int i = 0; i < helpers.Count; i++)
            if (helpers[i].safeAreaRect is { } rt) return rt.rect.size;
        return GetCanvasSize();
    }
}
