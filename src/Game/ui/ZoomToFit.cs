using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game.Ui;

/// <summary>
/// Shows a child laid out for at least <see cref="minSize"/> (canvas units) inside its parent by scaling
/// it down uniformly when the parent is smaller, so what it holds keeps its layout, only smaller: the song
/// list keeps whole rows in a narrow or portrait window and several rows in a short one. Never scales up;
/// the child fills the parent, at most <see cref="maxWidth"/> wide (centred) so rows do not spread thin
/// across a wide window. Refits only when the parent's size changes.
/// </summary>
public sealed class ZoomToFit : Behaviour
{
    public Vector2 minSize = new(1600, 1360);
    public float maxWidth = 1700;
    [NotCopied] Vector2 fittedFor = new(-1, -1);

    /// <summary>The zoom for a parent size: 1 when the layout fits, else the smaller of the two shares.</summary>
    public static float ZoomFor(Vector2 parent, Vector2 min) =>
        parent.X <= 0 || parent.Y <= 0 || min.X <= 0 || min.Y <= 0 ? 1f : MathF.Min(1f, MathF.Min(parent.X / min.X, parent.Y / min.Y));

    protected override void OnEnable() => Fit();
    protected override void Update() => Fit();
    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (transform.parent is not RectTransform parent || transform is not RectTransform rt) return;
        var size = parent.rect.size;
        if (size == fittedFor) return;
        fittedFor = size;
        float f = ZoomFor(size, minSize);
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = new Vector2(MathF.Min(size.X / f, MathF.Max(maxWidth, minSize.X)), size.Y / f);
        rt.localScale = new Vector3(f, f, 1f);
    }
}
