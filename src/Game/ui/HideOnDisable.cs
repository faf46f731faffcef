using BeatDuel.Engine;

namespace BeatDuel.Game.Ui;

/// <summary>Deactivates its own object when disabled, so it stays hidden after its parent is hidden and shown again.</summary>
public class HideOnDisable : Behaviour
{
    protected override void OnDisable() => gameObject.SetActive(false);
}
