using System.Numerics;
using BeatDuel.Engine;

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

    /// <summary>The screen the helpers read; the window unless a test stands in a phone.</summary>
    public static IScreenInfo screen = WindowScreenInfo.Shared;

    public static event Action? onOrientationChange;
    public static event Action? onResolutionChange;
    public static bool isLandscape { get; private set; }

    static readonly List<CanvasHelper> helpers = new();
    static bool screenInfoCaptured;
    static DeviceOrientation lastOrientation = DeviceOrientation.Portrait;
    static Vector2 lastResolution;
    static Rect lastSafeArea;

    [NotCopied] public Canvas? canvas;
    [NotCopied] public RectTransform? rectTransform;
    [NotCopied] public RectTransform? safeAreaRect;

    protected override void Awake()
    {
        if (!helpers.Contains(this)) helpers.Add(this);
        canvas = GetComponent<Canvas>();
        rectTransform = transform as RectTransform;
        safeAreaRect = transform.Find(SafeAreaName) as RectTransform;
        if (screenInfoCaptured) return;
        var s = screen;
        lastOrientation = s.orientation;
        lastResolution = new Vector2(s.width, s.height);
        lastSafeArea = s.safeArea;
        screenInfoCaptured = true;
    }

    protected override void Start() => ApplySafeArea();

    protected override void Update()
    {
        if (helpers.Count == 0 || !ReferenceEquals(helpers[0], this)) return;
        var s = screen;
        if (s.isMobile)
        {
            if (s.orientation != lastOrientation) HandleOrientationChange();
            if (s.safeArea != lastSafeArea) HandleSafeAreaChange();
        }
        else if (s.width != lastResolution.X || s.height != lastResolution.Y) HandleResolutionChange();
    }

    protected override void OnDestroy() => helpers.Remove(this);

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

    static void HandleOrientationChange()
    {
        var s = screen;
        lastOrientation = s.orientation;
        lastResolution = new Vector2(s.width, s.height);
        isLandscape = lastOrientation is DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight;
        Raise(onOrientationChange);
    }

    static void HandleResolutionChange()
    {
        var s = screen;
        if (s.width == lastResolution.X && s.height == lastResolution.Y) return;
        lastResolution = new Vector2(s.width, s.height);
        isLandscape = s.width > s.height;
        Raise(onResolutionChange);
    }

    static void HandleSafeAreaChange()
    {
        var area = screen.safeArea;
        if (area == lastSafeArea) return;
        lastSafeArea = area;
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
        for (int i = 0; i < helpers.Count; i++)
            if (helpers[i].rectTransform is { } rt) return rt.rect.size;
        return new Vector2(screen.width, screen.height);
    }

    /// <summary>The size of the first "SafeArea" child in canvas units, else <see cref="GetCanvasSize"/>.</summary>
    public static Vector2 GetSafeAreaSize()
    {
        for (int i = 0; i < helpers.Count; i++)
            if (helpers[i].safeAreaRect is { } rt) return rt.rect.size;
        return GetCanvasSize();
    }

    /// <summary>Forgets the shared record and every helper (a new world in tests).</summary>
    internal static void ResetShared()
    {
        helpers.Clear();
        screenInfoCaptured = false;
        lastOrientation = DeviceOrientation.Portrait;
        lastResolution = default;
        lastSafeArea = default;
        isLandscape = false;
        onOrientationChange = null;
        onResolutionChange = null;
        screen = WindowScreenInfo.Shared;
    }
}
