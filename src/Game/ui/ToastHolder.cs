using BeatDuel.Engine;

namespace BeatDuel.Game.Ui;

/// <summary>
/// Marks the object of a scene's canvas under which toasts are drawn. The holder created last is
/// the one used; one destroyed with its scene counts as missing.
/// </summary>
public sealed class ToastHolder : Behaviour
{
    public static ToastHolder? Instance;

    protected override void Awake() => Instance = this;
}
