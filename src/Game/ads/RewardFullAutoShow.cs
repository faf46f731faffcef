using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>
/// An intro panel for the rewarded interstitial: when switched on it counts down 3 seconds and plays
/// the ad by itself. It raises <see cref="onAutoRun"/> when the reward was earned and
/// <see cref="onSkip"/> whenever the offer ends without one (skipped, nothing loaded, failed, closed
/// early); each offer raises exactly one of them.
/// </summary>
public sealed class RewardFullAutoShow : Behaviour
{
    public const int CountSeconds = 3;

    public UIEvent onAutoRun = new();
    public UIEvent onSkip = new();
    public TimeCountDown? txtCountDown;

    [NotCopied] bool decided;
    [NotCopied] bool requestOpen;
    [NotCopied] Action<bool>? endAction;
    [NotCopied] Action? successAction, failAction;

    static readonly Action<int> NoTick = _ => { };

    public bool IsDecided => decided;
    public bool IsWaitingForAd => requestOpen;

    protected override void OnEnable()
    {
        if (!requestOpen) decided = false;
        if (txtCountDown != null) txtCountDown.StartRun(CountSeconds, endAction ??= OnCountDownEnd, NoTick);
        else Debug.LogWarning("RewardFullAutoShow: no countdown text; the offer waits for its buttons");
        var ads = AdsManager.ins;
        if (ads == null || !ads.IsRewardedInterstitialAdReady) Skip();
    }

    public void OnCountDownEnd(bool ignored)
    {
        ShowAdsReward();
        gameObject.SetActive(false);
    }

    public void ShowAdsReward()
    {
        if (decided || requestOpen) return;
        var ads = AdsManager.ins;
        if (ads == null)
        {
            OnAdFailed();
            return;
        }
        requestOpen = true;
        ads.ShowRewardedInterstitialAd(successAction ??= OnAdRewarded, failAction ??= OnAdFailed, failAction);
    }

    /// <summary>The skip button: the panel closes and the offer ends without a reward.</summary>
    public void Skip()
    {
        gameObject.SetActive(false);
        if (txtCountDown != null) txtCountDown.Stop();
        if (decided || requestOpen) return;
        decided = true;
        onSkip.Invoke();
    }

    void OnAdRewarded()
    {
        requestOpen = false;
        if (!decided)
        {
            decided = true;
            onAutoRun.Invoke();
        }
        AdOverlay.End();
    }

    void OnAdFailed()
    {
        requestOpen = false;
        Skip();
        AdOverlay.End();
    }
}
