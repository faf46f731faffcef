using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>Puts a game message on the screen (the toast widgets register one at start-up).</summary>
public interface IToastScreen
{
    void Show(string message);
}

/// <summary>
/// The short messages the gameplay shows the player: a toast on the screen when the scene has a
/// toast holder, and always a line in the log (as a warning, so it stands out); kept for tests.
/// </summary>
public static class GameToast
{
    sealed class State
    {
        public string? lastMessage;
    }

    static State S => GameContext.Current.Part<State>();

    /// <summary>The last message shown in this run, or null.</summary>
    public static string? lastMessage { get => S.lastMessage; set => S.lastMessage = value; }

    public static void Show(string message)
    {
        var context = GameContext.CurrentIfAny;
        if (context is not null) context.Part<State>().lastMessage = message;
        Debug.LogWarning("Toast: " + message);
        // Until the widgets registered their screen (a world without the game's templates), a message only goes to the log.
        context?.Service<IToastScreen>()?.Show(message);
    }
}
