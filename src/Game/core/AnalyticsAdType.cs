namespace BeatDuel.Game.Core;

/// <summary>The ad format named in an analytics ad event.</summary>
public enum AnalyticsAdType { Interstitial, RewardedVideo, Banner }
