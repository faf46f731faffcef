using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Ads;

/// <summary>
/// An intro panel for the rewarded interstitial: when switched on it counts down 3 seconds of real
/// time and then asks for the ad by itself. Each offer (one switching on) ends in exactly one of
/// <see cref="OnRewarded"/> or <see cref="OnDeclined"/>, whatever is pressed meanwhile and however
/// the ad reports; every ad outcome also ends the loading overlay the ad manager raised.
/// </summary>
public abstract class CountedRewardOffer : Behaviour
{
    public const int CountSeconds = 3;

    public TimeCountDown? txtCountDown;

    [NotCopied] bool decided;
    [NotCopied] bool requestOpen;
    [NotCopied] Action<bool>? endAction;
    [NotCopied] Action? successAction, failAction;

    static readonly Action<int> NoTick = _ => { };

    /// <summary>True once this offer has ended, with or without the reward.</summary>
    public bool IsDecided => decided;
    /// <summary>True while the ad asked for has not reported yet.</summary>
    public bool IsWaitingForAd => requestOpen;

    /// <summary>The player earned the reward.</summary>
    protected abstract void OnRewarded();
    /// <summary>The offer ended without the reward: skipped, no ad, a failed ad or one closed early.</summary>
    protected abstract void OnDeclined();

    protected override void OnEnable()
    {
        // A new offer, unless the ad of the last one is still out: its outcome decides that offer.
        if (!requestOpen) decided = false;
        if (txtCountDown != null) txtCountDown.StartRun(CountSeconds, endAction ??= OnCountDownEnd, NoTick);
        else Debug.LogWarning(GetType().Name + ": no countdown text; the offer waits for its buttons");
    }

    public void OnCountDownEnd(bool ignored)
    {
        RequestAd();
        gameObject.SetActive(false);
    }

    /// <summary>Asks for the rewarded interstitial; one ad per offer, so a second ask changes nothing.</summary>
    protected void RequestAd()
    {
        // A second request would be refused while the first ad is on screen, and its failure would
        // end an offer that the first ad is about to pay.
        if (decided || requestOpen) return;
        var ads = AdsManager.ins;
        if (ads == null)
        {
            Debug.LogWarning(GetType().Name + ": no ad manager; the offer ends without a reward");
            AdFailed();
            return;
        }
        requestOpen = true;
        ads.ShowRewardedInterstitialAd(successAction ??= AdRewarded, failAction ??= AdFailed, failAction);
    }

    /// <summary>The skip button (Escape too): the panel closes and, unless an ad is already out, the offer ends unrewarded.</summary>
    public void Skip()
    {
        Close();
        if (decided || requestOpen) return;
        decided = true;
        OnDeclined();
    }

    void Close()
    {
        gameObject.SetActive(false);
        if (txtCountDown != null) txtCountDown.Stop();
    }

    void AdRewarded()
    {
        requestOpen = false;
        if (!decided)
        {
            decided = true;
            OnRewarded();
        }
        AdOverlay.End();
    }

    void AdFailed()
    {
        requestOpen = false;
        Close();
        if (!decided)
        {
            decided = true;
            OnDeclined();
        }
        AdOverlay.End();
    }
}
