using BeatDuel.Game.Core;

namespace BeatDuel.Game.Gameplay;

/// <summary>The analytics a play sends: the start, completion and failure of a song.</summary>
public interface IPlayAnalytics
{
    void Progression(AnalyticsProgressionStatus status, string songProgressionId, int score = 0);
}
