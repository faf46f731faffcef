using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>The promotional weeks that follow the local story weeks, one per banner entry.</summary>
public interface IWeekBannerSource
{
    int Count { get; }
    /// <summary>The entry's week name, or null when the entry is missing.</summary>
    string? WeekTitle(int index);
    /// <summary>Puts the entry on the week panel's banner object.</summary>
    void Show(GameObject bannerPanel, int index);
}
