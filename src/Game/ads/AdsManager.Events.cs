using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Ads;

/// <summary>
/// The networks' events. They may arrive on any thread, and some networks send them twice; each
/// handler only hands its work to the main thread, where it runs at the next frame. There an event is
/// matched to the ad the manager is showing, so a repeated or stale event finds nothing to do.
/// </summary>
public partial class AdsManager : IPlacementListener
{
    /// <summary>Runs <paramref name="work"/> on the main thread at the start of the next frame, if the manager still exists.</summary>
    void Post(Action work)
    {
        var q = mainQueue;
        if (q is null) return;
        q.Post(() =>
        {
            if (!IsAlive(this)) return;
            work();
        });
    }

    void HandlePrimaryInitialized() => Post(OnPrimaryInitialized);

    // ---- banner ----------------------------------------------------------------------------------

    void HandleBannerLoaded(object? sender, EventArgs e) => Post(OnBannerLoaded);

    void HandleBannerLoadFailed(object? sender, AdErrorEventArgs e) => Post(() => Debug.Log("Fail to load banner " + e.Message));

    // ---- interstitial ----------------------------------------------------------------------------

    void HandleInterstitialClosed(object? sender, EventArgs e) => Post(() =>
    {
        if (TakeShow(sender) is null) return;
        OnFullScreenAdEnded();
    });

    /// <summary>An interstitial that was shown but could not present still ends its placement (and its overlay).</summary>
    void HandleInterstitialFailedToPresent(object? sender, AdErrorEventArgs e) => Post(() =>
    {
        var show = TakeShow(sender);
        if (show is null) return;
        Debug.LogWarning("Interstitial failed to present: " + e.Message);
        if (show.purpose == ShowPurpose.InterstitialAsReward) FailRewardFallback(show);
        else OnFullScreenAdEnded();
    });

    // ---- primary rewarded ad ---------------------------------------------------------------------

    public void HandleRewardBasedVideoRewarded(object? sender, EventArgs e) => Post(() =>
    {
        var show = FindShow(sender);
        if (show is null) return;
        show.earned = true;
        isRewardEarned = true;
    });

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs e) => Post(() =>
    {
        var show = TakeShow(sender);
        if (show is null) return;
        RequestRewardedAd();
        Debug.Log("Done reward video. Try load again");
        if (show.earned)
        {
            Deliver(show.request, RewardOutcome.Success, false);
            Analytics.NewAdEvent(AnalyticsAdAction.Show, AnalyticsAdType.RewardedVideo, primaryLabel, rewardedUnitId);
        }
        else Deliver(show.request, RewardOutcome.Skip, true);
    });

    /// <summary>A failed load only matters to a request when it is the ad being shown; any other ad's failure is logged.</summary>
    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdErrorEventArgs e) => Post(() =>
    {
        Debug.Log("Fail to load. Try load again");
        var show = TakeShow(sender);
        if (show is not null) Deliver(show.request, RewardOutcome.Failure, true);
    });

    /// <summary>A loaded rewarded ad that cannot show ends its request with failure instead of leaving it open.</summary>
    void HandleRewardedFailedToPresent(object? sender, AdErrorEventArgs e) => Post(() =>
    {
        var show = TakeShow(sender);
        if (show is null) return;
        Debug.LogWarning("Rewarded ad failed to show: " + e.Message);
        RequestRewardedAd();
        Deliver(show.request, RewardOutcome.Failure, true);
    });

    // ---- rewarded interstitial -------------------------------------------------------------------

    void HandleRewardedInterstitialLoaded(object? sender, EventArgs e) => Post(() =>
    {
        Debug.Log("Rewarded interstitial ad loaded");
        if (sender is StandInAd ad && !ad.WasShown) rewardedInterstitialAd = ad;
    });

    void HandleRewardedInterstitialFailedToPresent(object? sender, AdErrorEventArgs e) => Post(() =>
    {
        if (ReferenceEquals(rewardedInterstitialAd, sender)) rewardedInterstitialAd = null;
        var show = TakeShow(sender);
        if (show is null) return;
        Deliver(show.request, RewardOutcome.Failure, true);
        Debug.Log("Rewarded interstitial ad has failed to present.");
    });

    void HandleRewardedInterstitialPresented(object? sender, EventArgs e) => Post(() =>
    {
        if (ReferenceEquals(rewardedInterstitialAd, sender)) rewardedInterstitialAd = null;
        Debug.Log("Rewarded interstitial ad has presented.");
    });

    void HandleRewardedInterstitialDismissed(object? sender, EventArgs e) => Post(() =>
    {
        var show = TakeShow(sender);
        if (show is null) return;
        Debug.Log("Rewarded interstitial ad has dismissed presentation.");
        RequestRewardedInterstitial();
        Debug.Log("Done reward video. Try load again");
        if (!show.earned) Deliver(show.request, RewardOutcome.Skip, true);
    });

    void HandleRewardedInterstitialEarned(object? sender, EventArgs e) => Post(() =>
    {
        var show = FindShow(sender);
        if (show is null || show.earned) return;
        show.earned = true;
        isRewardEarned = true;
        Deliver(show.request, RewardOutcome.Success, false);
    });

    void HandleRewardedInterstitialPaid(object? sender, EventArgs e) =>
        Post(() => Debug.Log("Rewarded interstitial ad has received a paid event."));

    // ---- secondary network (placements) ----------------------------------------------------------

    public void OnPlacementReady(string placementId) { }
    public void OnPlacementStart(string placementId) { }
    public void OnPlacementError(string message) { }

    public void OnPlacementFinished(string placementId, PlacementResult result) => Post(() => OnSecondaryFinished(placementId, result));

    void OnSecondaryFinished(string placementId, PlacementResult result)
    {
        var show = TakeShow(placementId);
        if (show is null) return;
        if (placementId == RewardedPlacement)
        {
            switch (result)
            {
                case PlacementResult.Failed:
                    Deliver(show.request, RewardOutcome.Failure, true);
                    break;
                case PlacementResult.Skipped:
                    Debug.Log("The ad was skipped before reaching the end.");
                    Deliver(show.request, RewardOutcome.Skip, true);
                    break;
                default:
                    Debug.Log("The ad was successfully shown.");
                    isRewardEarned = true;
                    Deliver(show.request, RewardOutcome.Success, false);
                    Analytics.NewAdEvent(AnalyticsAdAction.Show, AnalyticsAdType.RewardedVideo, secondaryLabel, rewardedPlacementLabel);
                    break;
            }
            return;
        }
        // A default placement that failed never pays a reward; a skipped or completed one counts as watched.
        if (show.purpose == ShowPurpose.SecondaryInterstitialAsReward && result == PlacementResult.Failed) FailRewardFallback(show);
        else OnFullScreenAdEnded();
    }
}
