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

    /// <summary>How long a message given as its screen is left waits: more than two frames of the longest step (1/3 s).</summary>
    public const float NextScreenDelaySeconds = 0.5f;

    public static void Show(string message)
    {
        var screen = Record(message);
        // Until the widgets registered their screen (a world without the game's templates), a message only goes to the log.
        screen?.Show(message);
    }

    /// <summary>
    /// A message given as its screen is left (the scene change is asked for in the same frame): it is
    /// recorded and logged at once, and put on the screen the player lands on in a later frame. A toast is
    /// drawn in its scene's holder and goes with that scene, so shown at once it would never be seen.
    /// </summary>
    public static void ShowOnNextScreen(string message)
    {
        var screen = Record(message);
        if (screen is null) return;
        // The runner outlives the scene change, and the wait spans at least two frames, by which time
        // the change asked for in this frame has landed.
        CoroutineFunction.Instance.PlayAfterTime(NextScreenDelaySeconds, () => screen.Show(message));
    }

    static IToastScreen? Record(string message)
    {
        var context = GameContext.CurrentIfAny;
        if (context is not null) context.Part<State>().lastMessage = message;
        Debug.LogWarning("Toast: " + message);
        return context?.Service<IToastScreen>();
    }
}
