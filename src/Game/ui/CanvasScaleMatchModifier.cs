using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game.Ui;

/// <summary>
/// Makes a canvas follow the screen's height when the screen is wider than 9:16 (the reference
/// 640 × 1137.7778), else its width. A phone picks once, when the canvas is made; the desktop
/// window can be resized at any time, so here the choice is made again whenever the window's
/// width or height changes.
/// </summary>
public class CanvasScaleMatchModifier : Behaviour
{
    public Vector2 referenceSize = new(640f, 1137.7778f);
    public float lastScreenWidth;
    public float lastScreenHeight;
    [NotCopied] public CanvasScaler? canvasScaler;

    protected override void Awake()
    {
        canvasScaler = GetComponent<CanvasScaler>();
        UpdateMatch();
    }

    protected override void Update()
    {
        if (CanvasHelper.screen.isMobile) return;
        UpdateMatch();
    }

    public static Vector2 GetScreenSize() => new(CanvasHelper.screen.width, CanvasHelper.screen.height);

    /// <summary>The match for a screen size: 1 (height) when it is wider than the reference aspect, else 0 (width).</summary>
    public static float MatchFor(float w, float h, Vector2 reference) =>
        w > 0 && reference.Y > h * reference.X / w ? 1f : 0f;

    void UpdateMatch()
    {
        var size = GetScreenSize();
        if (size.X == lastScreenWidth && size.Y == lastScreenHeight) return;
        lastScreenWidth = size.X;
        lastScreenHeight = size.Y;
        if (canvasScaler == null) return;
        canvasScaler.matchWidthOrHeight = MatchFor(size.X, size.Y, referenceSize);
        if (World.Current is { } w) UiSystem.For(w).FitCanvases();
    }
}
