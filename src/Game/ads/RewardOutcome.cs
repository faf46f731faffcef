namespace BeatDuel.Game.Ads;

/// <summary>The one outcome a rewarded request receives.</summary>
public enum RewardOutcome { Success, Failure, Skip }
