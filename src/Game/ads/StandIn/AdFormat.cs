namespace BeatDuel.Game.Ads;

/// <summary>The ad formats a stand-in network serves.</summary>
public enum AdFormat { Banner, Interstitial, Rewarded, RewardedInterstitial }
