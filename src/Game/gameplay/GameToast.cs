using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>
/// The short messages the gameplay shows the player. The toast widget is not part of the game yet,
/// so a message is written to the log (as a warning, so it stands out) and kept for tests.
/// </summary>
public static class GameToast
{
    /// <summary>The last message shown, or null.</summary>
    public static string? lastMessage;

    public static void Show(string message)
    {
        lastMessage = message;
        Debug.LogWarning("Toast: " + message);
    }
}
