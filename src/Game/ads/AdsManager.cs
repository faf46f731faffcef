using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Ads;

/// <summary>
/// The single ad mediation of the game, reached through <see cref="ins"/>. It starts the two ad
/// networks, keeps the primary network's banner at the bottom of the screen, shows interstitials at
/// screen changes under the gaps and thresholds of <see cref="StaticGameConfig"/>, and shows rewarded
/// ads through a fallback chain (AdsManager.Rewarded.cs). Network events arrive on other threads and
/// are handed to the main thread (AdsManager.Events.cs); screens only ever see their callbacks run
/// there, once.
/// </summary>
public partial class AdsManager : Behaviour
{
    public const string ObjectName = "AdsManager";
    public const string PrimaryNetworkName = "NetA";
    public const string SecondaryNetworkName = "NetB";
    public const string RewardedPlacement = "rewardedVideo";
    /// <summary>The secondary network's default placement, which the manager treats as an interstitial.</summary>
    public const string DefaultPlacement = "video";
    /// <summary>No interstitial shows for this long after a rewarded ad paid.</summary>
    public const float RewardGapSeconds = 5f;
    public const string NotMainDesignEvent = "Ads:ShowAds:NotMain";

    public static AdsManager? ins { get => SharedInstance.Get<AdsManager>(); set => SharedInstance.Set(value); }

    // Deployment settings (the stand-in networks accept any ids).
    public string bannerUnitId = "neta-banner-standin";
    public string interstitialUnitId = "neta-interstitial-standin";
    public string rewardedUnitId = "neta-rewarded-standin";
    public string rewardedInterstitialUnitId = "neta-rewarded-interstitial-standin";
    public string secondaryGameId = "netb-game-standin";
    public string primaryLabel = "neta";
    public string secondaryLabel = "netb";
    public string rewardedPlacementLabel = "rewarded_video";

    /// <summary>The stand-in networks' script; read from "ads_standin.json" when not set before the manager wakes.</summary>
    [NotCopied] public StandInAdsScript? script;

    [NotCopied] public StandInBanner? bannerView;
    public bool isShowBanner;
    [NotCopied] public StandInAd? interstitialAd;
    [NotCopied] public StandInAd? rewardedAd;
    [NotCopied] public StandInAd? rewardedInterstitialAd;
    public bool isRewardEarned;
    public bool isAdsRemoved;
    public double lastAdsTimeMain = -1000000;
    public double lastAdsTimeNotMain;
    public double lastRewardTime;
    /// <summary>Run once when the current full-screen ad ends, then cleared.</summary>
    [NotCopied] public Action? adsFullScreenCloseCb;

    [NotCopied] StandInAdNetwork? primary;
    [NotCopied] StandInAdNetwork? secondary;
    [NotCopied] MainThreadQueue? mainQueue;
    bool isDuplicate;
    bool initDone;
    bool primaryStarted;

    public StandInAdNetwork? Primary => primary;
    public StandInAdNetwork? Secondary => secondary;
    public bool IsPrimaryStarted => primaryStarted;

    /// <summary>Real time since start-up: neither scaled nor paused with the game.</summary>
    static double Now => Time.realtimeSinceStartupAsDouble;

    /// <summary>The manager, made on a persistent object when none exists yet.</summary>
    public static AdsManager EnsureExists() => SharedInstance.Ensure<AdsManager>(ObjectName);

    protected override void Awake()
    {
        // An expected banner takes room in the layout from the ad manager's start on.
        BannerArea.LinkLayout();
        // A later scene's copy: the running manager and its networks stay untouched.
        if (!SharedInstance.Claim(this)) { isDuplicate = true; return; }
        mainQueue = World.Current?.MainQueue;
        script ??= StandInAdsScript.Load(Application.persistentDataPath);
        primary = new StandInAdNetwork(PrimaryNetworkName, script.Network(PrimaryNetworkName), script.seed);
        secondary = new StandInAdNetwork(SecondaryNetworkName, script.Network(SecondaryNetworkName), script.seed + 1);
    }

    protected override void Start()
    {
        if (isDuplicate) return;
        Init(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ins, this) && !isDuplicate) mainQueue = null;
    }

    // ---- start-up --------------------------------------------------------------------------------

    /// <summary>Starts both networks; runs once, when the component starts.</summary>
    public void Init(bool unused)
    {
        if (initDone || primary is null || secondary is null) return;
        initDone = true;
        primary.Initialize(HandlePrimaryInitialized);
        primary.SetAppVolume(0.5f);
        secondary.InitializePlacements(secondaryGameId, StaticGameConfig.isTestMode, this, RewardedPlacement, DefaultPlacement);
    }

    void OnPrimaryInitialized()
    {
        if (primaryStarted) return;
        primaryStarted = true;
        isAdsRemoved = RemoveAdsState.IsRemoveAds();
        if (isAdsRemoved)
        {
            RequestRewardedAd();
            return;
        }
        showBannerView();
        RequestInterstitial();
        RequestRewardedAd();
        RequestRewardedInterstitial();
    }

    // ---- banner ----------------------------------------------------------------------------------

    /// <summary>Creates and loads the banner once; nothing when ads are removed or it exists.</summary>
    public void RequestBanner()
    {
        if (isAdsRemoved || bannerView is not null || primary is null) return;
        bannerView = primary.CreateBanner(bannerUnitId);
        bannerView.OnBannerAdLoaded += HandleBannerLoaded;
        bannerView.OnBannerAdLoadFailed += HandleBannerLoadFailed;
        bannerView.Load();
    }

    /// <summary>
    /// Whether the bottom banner is (or will be) on screen: wanted and not removed, or the ads are still
    /// starting (they show the banner once ready). Screens keep its room free so they do not jump when it comes.
    /// </summary>
    public bool IsBannerExpected => primaryStarted ? isShowBanner && !isAdsRemoved : !RemoveAdsState.IsRemoveAds();

    /// <summary>Wants the banner on screen: requests it the first time, else shows it and publishes its shape.</summary>
    public void showBannerView()
    {
        Debug.Log("showBannerView");
        isShowBanner = true;
        if (isAdsRemoved) return;
        if (bannerView is null)
        {
            RequestBanner();
            return;
        }
        bannerView.Show();
        float w = bannerView.GetWidthInPixels(), h = bannerView.GetHeightInPixels();
        Debug.Log("Banner size " + w + "x" + h);
        // A banner that reports no width has no shape to publish.
        if (w > 0) BannerArea.heightDevideWidth = h / w;
    }

    /// <summary>Wants the banner off screen, unless the game keeps it (unforced in game, or enough songs played).</summary>
    public void hideBannerView(bool force = false)
    {
        if (!force && StaticGameConfig.isBannerInGame > 0) return;
        if (PlayCountPrefs.GetPlaySongCount() >= StaticGameConfig.songsBeforeGameBanner) return;
        Debug.Log("Hide banner view");
        if (bannerView is not null)
        {
            bannerView.Hide();
            BannerArea.heightDevideWidth = 0;
        }
        isShowBanner = false;
    }

    void OnBannerLoaded()
    {
        if (bannerView is null) return;
        if (isShowBanner) showBannerView();
        else hideBannerView(false);
    }

    /// <summary>Sets the remove-ads state for the rest of the run: no banner and no interstitial placement from now on.</summary>
    public void RemoveAdsSuccess()
    {
        isAdsRemoved = true;
        bannerView?.Hide();
    }

    // ---- interstitials ---------------------------------------------------------------------------

    void RequestInterstitial()
    {
        if (primary is null) return;
        var ad = primary.CreateAd(AdFormat.Interstitial, interstitialUnitId);
        ad.OnAdClosed += HandleInterstitialClosed;
        ad.OnAdFailedToPresent += HandleInterstitialFailedToPresent;
        // The reference is replaced; an interstitial on screen stays on screen and is awaited by its events.
        interstitialAd = ad;
        ad.Load();
    }

    /// <summary>Whether an interstitial may show now for this kind of placement.</summary>
    public bool InterstitialGateOpen(bool isMain)
    {
        double now = Now;
        if (isMain ? now - lastAdsTimeMain < StaticGameConfig.interstitialGap : now - lastAdsTimeNotMain < StaticGameConfig.interstitialGap2)
            return false;
        if (now - lastRewardTime < RewardGapSeconds) return false;
        return PlayCountPrefs.GetPlaySongCount() >= StaticGameConfig.minSongsForInterstitial;
    }

    /// <summary>
    /// Tries to show an interstitial for a placement. <paramref name="cb"/> learns at once, before this
    /// returns, whether one shows; when one shows, <paramref name="cbClose"/> runs once when it has ended,
    /// on the main thread in a later frame. Exactly one of: cb(false), or cb(true) then cbClose.
    /// </summary>
    public void ShowAdsAndLoading(bool isMain = true, Action<bool>? cb = null, Action? cbClose = null)
    {
        ShowInterstitial(isMain,
            shown =>
            {
                if (shown)
                {
                    AdOverlay.Start();
                    hideBannerView(true);
                }
                Run(cb, shown);
            },
            () =>
            {
                showBannerView();
                Run(cbClose);
            });
    }

    void ShowInterstitial(bool isMain, Action<bool> shownCb, Action closedCb)
    {
        // With a full-screen ad still up, a second one would take over its close callback: refuse it.
        if (isAdsRemoved || liveShows.Count > 0 || !InterstitialGateOpen(isMain))
        {
            shownCb(false);
            return;
        }
        adsFullScreenCloseCb = closedCb;
        if (interstitialAd is not null && interstitialAd.CanShowAd())
        {
            var ad = interstitialAd;
            Track(ad, ShowPurpose.Interstitial, null);
            ad.Show();
            RequestInterstitial();
            shownCb(true);
            Analytics.NewAdEvent(AnalyticsAdAction.Show, AnalyticsAdType.Interstitial, primaryLabel, interstitialUnitId);
        }
        else if (secondary is { IsInitialized: true } && secondary.IsReady(DefaultPlacement))
        {
            Track(DefaultPlacement, ShowPurpose.SecondaryInterstitial, null);
            secondary.ShowPlacement(DefaultPlacement);
            shownCb(true);
            Analytics.NewAdEvent(AnalyticsAdAction.Show, AnalyticsAdType.Interstitial, secondaryLabel, secondaryGameId);
        }
        else
        {
            shownCb(false);
            adsFullScreenCloseCb = null;
            Analytics.NewAdEvent(AnalyticsAdAction.FailedShow, AnalyticsAdType.Interstitial, primaryLabel, interstitialUnitId);
            // Restarts both gaps: a placement that found no ad waits a full gap before the next try.
            OnFullScreenAdEnded();
        }
        if (!isMain) Analytics.NewDesignEvent(NotMainDesignEvent, 1);
    }

    /// <summary>A full-screen ad ended (or none was found): the overlay fades, both gaps restart, the close callback runs once.</summary>
    void OnFullScreenAdEnded()
    {
        AdOverlay.End();
        lastAdsTimeMain = lastAdsTimeNotMain = Now;
        var cb = adsFullScreenCloseCb;
        adsFullScreenCloseCb = null;
        Run(cb);
    }

    // ---- shared helpers --------------------------------------------------------------------------

    static void Run(Action? a)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception ex) { Debug.LogError("An ad callback failed: " + ex); }
    }

    static void Run(Action<bool>? a, bool value)
    {
        if (a is null) return;
        try { a(value); }
        catch (Exception ex) { Debug.LogError("An ad callback failed: " + ex); }
    }
}
