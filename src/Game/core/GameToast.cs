using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>
/// The short messages the gameplay shows the player: a toast on the screen when the scene has a
/// toast holder, and always a line in the log (as a warning, so it stands out); kept for tests.
/// </summary>
public static class GameToast
{
    /// <summary>The last message shown, or null.</summary>
    public static string? lastMessage;

    /// <summary>
    /// Puts a message on the screen. The toast widgets fill it in (<c>ToastHolder</c>, on the first use
    /// of that class): until then no scene can have a holder, and a message only goes to the log.
    /// </summary>
    public static Action<string>? onScreen;

    public static void Show(string message)
    {
        lastMessage = message;
        Debug.LogWarning("Toast: " + message);
        onScreen?.Invoke(message);
    }
}
