using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Ui;

/// <summary>
/// Marks the object of a scene's canvas under which toasts are drawn. The holder created last is
/// the one used; one destroyed with its scene counts as missing.
/// </summary>
public sealed class ToastHolder : Behaviour
{
    public static ToastHolder? Instance;

    // The game's messages (GameToast, which the folders below the widgets use too) show on the
    // holder created last; set before any holder exists, as this runs on the first use of the class.
    static ToastHolder() => GameToast.onScreen = message =>
    {
        if (Instance != null) ToastManager.Instance?.showToast(message);
    };

    protected override void Awake() => Instance = this;
}
