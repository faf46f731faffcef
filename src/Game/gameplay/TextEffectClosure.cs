using BeatDuel.Engine;

namespace BeatDuel.Game.Gameplay;

/// <summary>What one popup showed, so that the end of its own tween sequence hides exactly that word.</summary>
public sealed class TextEffectClosure
{
    public readonly GameObject? shown;

    public TextEffectClosure(GameObject? shown) => this.shown = shown;

    public void Hide()
    {
        if (shown != null) shown.SetActive(false);
    }
}
