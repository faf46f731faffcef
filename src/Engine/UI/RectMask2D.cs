namespace BeatDuel.Engine;

/// <summary>Clips drawing and hit testing of everything under it to its rectangle (scroll viewports).</summary>
public sealed class RectMask2D : Behaviour
{
    public RectTransform rectTransform => (RectTransform)transform;
    internal override void OnAttached() => UiSystem.EnsureRect(this);
}
