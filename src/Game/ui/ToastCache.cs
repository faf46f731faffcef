using BeatDuel.Engine;

namespace BeatDuel.Game.Ui;

/// <summary>Where a finished toast goes back to.</summary>
public interface ToastCache
{
    void backToCache(GameObject toast);
}
