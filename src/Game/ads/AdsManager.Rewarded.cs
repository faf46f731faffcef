using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Ads;

/// <summary>Rewarded ads: the general request with its fallback chain, and the rewarded interstitial.</summary>
public partial class AdsManager
{
    [NotCopied] RewardRequest? request;
    [NotCopied] readonly List<LiveAdShow> liveShows = new();

    /// <summary>The callbacks of the open request (none while no request is open).</summary>
    public Action? adsRewardSuccessCb => request?.success;
    public Action? adsRewardFailCb => request?.fail;
    public Action? adsRewardSkipCb => request?.skip;
    public bool HasOpenRewardRequest => request is not null;
    /// <summary>Full-screen ads shown by the manager that have not ended yet.</summary>
    public int LiveShowCount => liveShows.Count;

    /// <summary>True while a rewarded interstitial is loaded and not yet presented.</summary>
    public bool IsRewardedInterstitialAdReady => rewardedInterstitialAd is not null;

    // ---- requests for ads ------------------------------------------------------------------------

    void RequestRewardedAd()
    {
        if (primary is null) return;
        var ad = primary.CreateAd(AdFormat.Rewarded, rewardedUnitId);
        ad.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        ad.OnUserEarnedReward += HandleRewardBasedVideoRewarded;
        ad.OnAdClosed += HandleRewardBasedVideoClosed;
        ad.OnAdFailedToPresent += HandleRewardedFailedToPresent;
        rewardedAd = ad;
        ad.Load();
    }

    /// <summary>Loads a new rewarded interstitial; it becomes ready when the load completes.</summary>
    public void RequestRewardedInterstitial()
    {
        if (primary is null) return;
        var ad = primary.CreateAd(AdFormat.RewardedInterstitial, rewardedInterstitialUnitId);
        ad.OnAdLoaded += HandleRewardedInterstitialLoaded;
        ad.OnAdFailedToPresent += HandleRewardedInterstitialFailedToPresent;
        ad.OnAdPresented += HandleRewardedInterstitialPresented;
        ad.OnAdClosed += HandleRewardedInterstitialDismissed;
        ad.OnUserEarnedReward += HandleRewardedInterstitialEarned;
        ad.OnAdPaid += HandleRewardedInterstitialPaid;
        ad.Load();
    }

    // ---- the general rewarded request ------------------------------------------------------------

    /// <summary>
    /// Shows the first available of: the primary rewarded ad, the secondary rewarded video, the primary
    /// interstitial (paid when it closes), the secondary default placement (paid when it finishes).
    /// Exactly one of the callbacks runs: later, on the main thread, or <paramref name="failCb"/> before
    /// this returns when nothing can be shown. Every outcome asks the banner back; a success also ends
    /// the loading overlay when <paramref name="isHideLoading"/>.
    /// </summary>
    public void ShowRewardedAd(Action? successCb = null, Action? failCb = null, Action? skipCb = null, bool isHideLoading = true)
    {
        hideBannerView(true);
        var r = new RewardRequest(successCb, failCb, skipCb, wrapped: true, hideLoading: isHideLoading);
        if (RefuseWhileAdOnScreen(r)) return;
        request = r;
        isRewardEarned = false;

        if (rewardedAd is not null && rewardedAd.CanShowAd())
        {
            var ad = rewardedAd;
            Track(ad, ShowPurpose.Rewarded, r);
            ad.Show();
            AdOverlay.Start();
            return;
        }
        if (secondary is { IsInitialized: true } && secondary.IsReady(RewardedPlacement))
        {
            Track(RewardedPlacement, ShowPurpose.SecondaryRewarded, r);
            secondary.ShowPlacement(RewardedPlacement);
            AdOverlay.Start();
            return;
        }
        if (interstitialAd is not null && interstitialAd.CanShowAd())
        {
            var ad = interstitialAd;
            Track(ad, ShowPurpose.InterstitialAsReward, r);
            ad.Show();
            AdOverlay.Start();
            RequestInterstitial();
            // Closing an interstitial shown as the reward counts as success (if the request is still open).
            adsFullScreenCloseCb = () => Deliver(r, RewardOutcome.Success, false);
            Analytics.NewAdEvent(AnalyticsAdAction.Show, AnalyticsAdType.Interstitial, primaryLabel, interstitialUnitId);
            return;
        }
        if (secondary is { IsInitialized: true } && secondary.IsReady(DefaultPlacement))
        {
            Track(DefaultPlacement, ShowPurpose.SecondaryInterstitialAsReward, r);
            secondary.ShowPlacement(DefaultPlacement);
            adsFullScreenCloseCb = () => Deliver(r, RewardOutcome.Success, false);
            AdOverlay.Start();
            Analytics.NewAdEvent(AnalyticsAdAction.Show, AnalyticsAdType.Interstitial, secondaryLabel, secondaryGameId);
            return;
        }
        Deliver(r, RewardOutcome.Failure, false);
        RequestRewardedAd();
        Analytics.NewAdEvent(AnalyticsAdAction.FailedShow, AnalyticsAdType.RewardedVideo, primaryLabel, rewardedUnitId);
        Debug.Log("No video available");
    }

    /// <summary>
    /// Shows the loaded rewarded interstitial; the callbacks are the caller's own (no banner, no overlay end
    /// on success). With none loaded <paramref name="failCb"/> runs before this returns.
    /// </summary>
    public void ShowRewardedInterstitialAd(Action? successCb = null, Action? failCb = null, Action? skipCb = null)
    {
        var r = new RewardRequest(successCb, failCb, skipCb, wrapped: false, hideLoading: false);
        if (RefuseWhileAdOnScreen(r)) return;
        request = r;
        isRewardEarned = false;
        var ad = rewardedInterstitialAd;
        if (ad is not null)
        {
            // Presented from now on: a second request must not show the same ad.
            rewardedInterstitialAd = null;
            Track(ad, ShowPurpose.RewardedInterstitial, r);
            AdOverlay.Start();
            ad.Show();
            return;
        }
        Deliver(r, RewardOutcome.Failure, false);
        RequestRewardedInterstitial();
        Analytics.NewAdEvent(AnalyticsAdAction.FailedShow, AnalyticsAdType.RewardedVideo, primaryLabel, rewardedInterstitialUnitId);
        Debug.Log("No reward full video available");
    }

    /// <summary>
    /// A second full-screen ad cannot show over the first (networks refuse it, and it would take over the
    /// first one's callbacks): the new request fails at once and the open one keeps its own outcome.
    /// </summary>
    bool RefuseWhileAdOnScreen(RewardRequest r)
    {
        if (liveShows.Count == 0) return false;
        Debug.LogWarning("An ad is already on screen; the new rewarded request fails");
        Deliver(r, RewardOutcome.Failure, false);
        return true;
    }

    // ---- outcomes --------------------------------------------------------------------------------

    /// <summary>Success of the open request, delivered at the next frame.</summary>
    public void Reward()
    {
        isRewardEarned = true;
        var r = request;
        if (r is null) return;
        Post(() => Deliver(r, RewardOutcome.Success, false));
    }

    /// <summary>Failure of the open request; the loading overlay ends in every case.</summary>
    public void RewardError() => Deliver(request, RewardOutcome.Failure, true);

    /// <summary>Skip of the open request; the loading overlay ends in every case.</summary>
    public void RewardSkip() => Deliver(request, RewardOutcome.Skip, true);

    /// <summary>
    /// Delivers <paramref name="outcome"/> to <paramref name="r"/> if it has none yet. The request closes
    /// and the manager's own wrap-up (banner back, overlay end, reward time) runs before the caller's
    /// callback, so a callback that opens the next ad keeps that ad's overlay and banner state.
    /// </summary>
    void Deliver(RewardRequest? r, RewardOutcome outcome, bool endOverlay)
    {
        if (endOverlay) AdOverlay.End();
        if (r is null || r.done) return;
        r.done = true;
        if (ReferenceEquals(request, r)) request = null;
        var cb = outcome switch { RewardOutcome.Success => r.success, RewardOutcome.Failure => r.fail, _ => r.skip };
        r.success = r.fail = r.skip = null;
        if (outcome == RewardOutcome.Success) lastAdsTimeMain = lastAdsTimeNotMain = Now;
        if (r.wrapped)
        {
            showBannerView();
            if (outcome == RewardOutcome.Success)
            {
                if (r.hideLoading && !endOverlay) AdOverlay.End();
                lastRewardTime = Now;
            }
        }
        Run(cb);
    }

    /// <summary>
    /// An ad shown as the reward did not play to its end (it failed to present, or failed): the request
    /// fails instead of being paid, and the full-screen wrap-up runs without the success callback.
    /// </summary>
    void FailRewardFallback(LiveAdShow show)
    {
        adsFullScreenCloseCb = null;
        OnFullScreenAdEnded();
        Deliver(show.request, RewardOutcome.Failure, true);
    }

    // ---- live shows ------------------------------------------------------------------------------

    void Track(object source, ShowPurpose purpose, RewardRequest? r) => liveShows.Add(new LiveAdShow(source, purpose, r));

    LiveAdShow? FindShow(object? source)
    {
        for (int i = 0; i < liveShows.Count; i++)
            if (Equals(liveShows[i].source, source)) return liveShows[i];
        return null;
    }

    /// <summary>Ends the live show of <paramref name="source"/>; none when it has ended already (a repeated event).</summary>
    LiveAdShow? TakeShow(object? source)
    {
        for (int i = 0; i < liveShows.Count; i++)
        {
            if (!Equals(liveShows[i].source, source)) continue;
            var s = liveShows[i];
            liveShows.RemoveAt(i);
            return s;
        }
        return null;
    }
}
