using BeatDuel.Engine;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The short messages the gameplay shows the player: a toast on the screen when the scene has a
/// toast holder, and always a line in the log (as a warning, so it stands out); kept for tests.
/// </summary>
public static class GameToast
{
    /// <summary>The last message shown, or null.</summary>
    public static string? lastMessage;

    public static void Show(string message)
    {
        lastMessage = message;
        Debug.LogWarning("Toast: " + message);
        if (ToastHolder.Instance != null) ToastManager.Instance?.showToast(message);
    }
}
