using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game.Stage;

/// <summary>
/// Keeps a world backdrop covering the main camera's view whatever the window's shape: the picture is
/// scaled uniformly (never stretched) up from its designed scale until no edge shows, and what
/// overhangs is simply outside the view. The scale only grows while the window keeps its size (the
/// camera's pans do not make it breathe) and starts again from the designed scale after a resize.
/// </summary>
public sealed class BackdropCover : Behaviour
{
    /// <summary>A little more than the view, so a pan of the camera's shake shows no edge either.</summary>
    public const float Margin = 1.04f;

    [NotCopied] float designScale = -1f;
    [NotCopied] int fittedWidth, fittedHeight;
    // The view it covers, kept between frames: looking the main camera up walks every loaded scene.
    [NotCopied] Camera? cam;

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        var r = GetComponent<SpriteRenderer>();
        if (cam == null || !cam.isActiveAndEnabled) cam = Camera.main;
        if (r == null || r.sprite is not { } sprite || cam == null) return;
        if (designScale < 0f) designScale = transform.localScale.X;
        int w = Screen.width, h = Screen.height;
        if (w <= 0 || h <= 0) return;
        if (w != fittedWidth || h != fittedHeight)
        {
            fittedWidth = w;
            fittedHeight = h;
            transform.localScale = new Vector3(designScale, designScale, 1f);
        }
        var size = sprite.boundsSize;
        var world = transform.lossyScale;
        float halfW = size.X * MathF.Abs(world.X) * 0.5f, halfH = size.Y * MathF.Abs(world.Y) * 0.5f;
        if (halfW <= 0 || halfH <= 0) return;
        float viewHalfH = cam.orthographicSize, viewHalfW = viewHalfH * w / h;
        var offset = cam.transform.position - transform.position;
        float need = MathF.Max((viewHalfW + MathF.Abs(offset.X)) / halfW, (viewHalfH + MathF.Abs(offset.Y)) / halfH) * Margin;
        if (need <= 1f) return;
        float s = transform.localScale.X * need;
        transform.localScale = new Vector3(s, s, 1f);
    }
}
