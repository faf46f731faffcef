using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Ui;

/// <summary>
/// Marks the object of a scene's canvas under which toasts are drawn. The holder created last is
/// the one used; one destroyed with its scene counts as missing.
/// </summary>
public sealed class ToastHolder : Behaviour
{
    sealed class State
    {
        public ToastHolder? instance;
    }

    static State S => GameContext.Current.Part<State>();

    public static ToastHolder? Instance { get => S.instance; set => S.instance = value; }

    /// <summary>The game's messages (<see cref="GameToast"/>, which the folders below the widgets use too) show on the holder created last.</summary>
    sealed class Screen : IToastScreen
    {
        public void Show(string message)
        {
            if (Instance != null) ToastManager.Instance?.showToast(message);
        }
    }

    /// <summary>Called at start-up: from then on a game message shows as a toast.</summary>
    public static void RegisterScreen(GameContext context) => context.Register<IToastScreen>(new Screen());

    protected override void Awake() => Instance = this;
}
