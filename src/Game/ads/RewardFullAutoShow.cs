using BeatDuel.Engine;

namespace BeatDuel.Game.Ads;

/// <summary>
/// A general intro panel for the rewarded interstitial. It raises <see cref="onAutoRun"/> when the
/// reward was earned and <see cref="onSkip"/> whenever the offer ends without one; what they mean is
/// the scene's business. With no ad loaded when it is switched on, it skips at once.
/// </summary>
public sealed class RewardFullAutoShow : CountedRewardOffer
{
    public UIEvent onAutoRun = new();
    public UIEvent onSkip = new();

    protected override void OnEnable()
    {
        base.OnEnable();
        var ads = AdsManager.ins;
        if (ads == null || !ads.IsRewardedInterstitialAdReady) Skip();
    }

    public void ShowAdsReward() => RequestAd();

    protected override void OnRewarded() => onAutoRun.Invoke();

    protected override void OnDeclined() => onSkip.Invoke();
}
