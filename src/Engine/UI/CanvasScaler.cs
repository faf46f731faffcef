using System.Numerics;

namespace BeatDuel.Engine;

/// <summary>Picks the scale factor of a root canvas from the screen size.</summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    ScaleMode mode = ScaleMode.ConstantPixelSize;
    ScreenMatchMode matchMode = ScreenMatchMode.MatchWidthOrHeight;
    Vector2 reference = new(800, 600);
    float match;
    float constantScale = 1f;

    /// <summary>Pixels per unit of sprites drawn at their native size.</summary>
    public float referencePixelsPerUnit = 100f;

    public ScaleMode uiScaleMode { get => mode; set { mode = value; Changed(); } }
    public ScreenMatchMode screenMatchMode { get => matchMode; set { matchMode = value; Changed(); } }
    public Vector2 referenceResolution { get => reference; set { reference = value; Changed(); } }
    /// <summary>0 follows the width, 1 the height, in between blends them logarithmically.</summary>
    public float matchWidthOrHeight { get => match; set { match = Mathf.Clamp01(value); Changed(); } }
    /// <summary>Scale used in ConstantPixelSize mode.</summary>
    public float scaleFactor { get => constantScale; set { constantScale = value > 0 ? value : 1f; Changed(); } }

    public float ComputeScaleFactor(int screenW, int screenH)
    {
        if (mode == ScaleMode.ConstantPixelSize) return constantScale;
        if (screenW <= 0 || screenH <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float sx = screenW / reference.X, sy = screenH / reference.Y;
        switch (matchMode)
        {
            case ScreenMatchMode.Expand: return MathF.Min(sx, sy);
            case ScreenMatchMode.Shrink: return MathF.Max(sx, sy);
            default:
                // A blend in log space keeps the result symmetric: doubling one side and halving the other gives 1 at 0.5.
                float lw = MathF.Log2(sx), lh = MathF.Log2(sy);
                return MathF.Pow(2f, lw + (lh - lw) * match);
        }
    }

    protected internal override void OnEnable() => Changed();
    protected internal override void OnDisable() => Changed();

    void Changed()
    {
        if (HasOwner && gameObject.World is { } w) UiSystem.For(w).MarkCanvasesDirty();
    }
}
