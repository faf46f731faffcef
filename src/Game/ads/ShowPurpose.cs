namespace BeatDuel.Game.Ads;

/// <summary>Why a full-screen ad is on screen, which decides what its end means.</summary>
internal enum ShowPurpose
{
    /// <summary>An interstitial placement, served by the primary network.</summary>
    Interstitial,
    /// <summary>An interstitial placement, served by the secondary network's default placement.</summary>
    SecondaryInterstitial,
    /// <summary>The primary rewarded ad of a rewarded request.</summary>
    Rewarded,
    /// <summary>The secondary "rewardedVideo" placement of a rewarded request.</summary>
    SecondaryRewarded,
    /// <summary>The primary interstitial shown as the reward of a rewarded request.</summary>
    InterstitialAsReward,
    /// <summary>The secondary default placement shown as the reward of a rewarded request.</summary>
    SecondaryInterstitialAsReward,
    /// <summary>The primary rewarded interstitial.</summary>
    RewardedInterstitial,
}
