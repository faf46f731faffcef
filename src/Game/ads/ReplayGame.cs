using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>
/// The revive offer after a lost song: when switched on it counts down 3 seconds and then plays the
/// rewarded interstitial by itself. A reward revives the run; a skip during the count, a missing or
/// failed ad, or an ad closed early ends it in the game-over screen. Each offer ends in exactly one
/// of the two, however often skip is pressed or the ad reports.
/// </summary>
public sealed class ReplayGame : Behaviour
{
    public const int CountSeconds = 3;

    public TimeCountDown? txtCountDown;
    /// <summary>The game to revive or end; when unset, the game being played (<see cref="GameStatic.gameController"/>).</summary>
    [NotCopied] public IReviveTarget? target;

    [NotCopied] bool decided;
    [NotCopied] bool requestOpen;
    [NotCopied] Action<bool>? endAction;
    [NotCopied] Action? successAction, failAction;

    static readonly Action<int> NoTick = _ => { };

    /// <summary>True once this offer has ended in a revival or a game over.</summary>
    public bool IsDecided => decided;
    /// <summary>True while the ad asked for has not reported yet.</summary>
    public bool IsWaitingForAd => requestOpen;

    protected override void OnEnable()
    {
        // A new offer, unless the ad of the last one is still out: its outcome decides that offer.
        if (!requestOpen) decided = false;
        if (txtCountDown == null)
        {
            Debug.LogWarning("ReplayGame: no countdown text; the offer waits for its buttons");
            return;
        }
        txtCountDown.StartRun(CountSeconds, endAction ??= OnCountDownEnd, NoTick);
    }

    public void OnCountDownEnd(bool ignored)
    {
        ShowAdsRewardToRevival();
        gameObject.SetActive(false);
    }

    public void ShowAdsRewardToRevival()
    {
        // One ad per offer: a second request would be refused while the first is on screen and
        // its failure would end a run that the first ad is about to revive.
        if (decided || requestOpen) return;
        var ads = AdsManager.ins;
        if (ads == null)
        {
            Debug.LogWarning("ReplayGame: no ad manager; the run ends");
            OnAdFailed();
            return;
        }
        requestOpen = true;
        ads.ShowRewardedInterstitialAd(successAction ??= OnAdRewarded, failAction ??= OnAdFailed, failAction);
    }

    /// <summary>The skip button: the run ends now, without an ad.</summary>
    public void Skip()
    {
        gameObject.SetActive(false);
        if (txtCountDown != null) txtCountDown.Stop();
        if (decided || requestOpen) return;
        decided = true;
        Target()?.gameOver();
    }

    void OnAdRewarded()
    {
        requestOpen = false;
        if (decided) { AdOverlay.End(); return; }
        decided = true;
        // The points scored before the loss are not added here: the run goes on and the song's
        // end adds its whole score once.
        Target()?.Revival();
        AdOverlay.End();
        AudioManager2.Instance.StopBGM();
    }

    void OnAdFailed()
    {
        requestOpen = false;
        if (decided) { AdOverlay.End(); return; }
        decided = true;
        Target()?.gameOver();
        AdOverlay.End();
    }

    IReviveTarget? Target()
    {
        if (target != null) return target;
        var gc = GameStatic.ins != null ? GameStatic.ins.gameController : null;
        if (gc is IReviveTarget t && gc != null) return t;
        Debug.LogError("ReplayGame: no game to revive or end");
        return null;
    }
}
