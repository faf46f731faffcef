using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game.Ui;

/// <summary>
/// Scales a block laid out for <see cref="designWidth"/> down, uniformly, when its parent is narrower,
/// so a row or a bar made for a landscape window stays whole (smaller) in a narrow or portrait one.
/// Never scales up. Re-fits only when the parent's width changes.
/// </summary>
public sealed class FitToWidth : Behaviour
{
    public float designWidth = 1180f;
    [NotCopied] float fittedFor = -1f;

    protected override void OnEnable() => Fit();
    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (transform.parent is not RectTransform parent || designWidth <= 0) return;
        float w = parent.rect.width;
        if (w == fittedFor) return;
        fittedFor = w;
        float s = w > 0 ? MathF.Min(1f, w / designWidth) : 1f;
        transform.localScale = new Vector3(s, s, 1f);
    }
}
