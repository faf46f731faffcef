using BeatDuel.Engine;
using BeatDuel.Game.Backend;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Ads;

/// <summary>
/// A house banner: a promotion the game shows by itself for one placement (<see cref="id"/>), with a
/// picture, a background picture, a caption and an address a tap opens. The banner data is fetched once
/// per run by the first banner that starts with <see cref="isLoadFromServer"/>, from the
/// remote-configuration service or the backend; every banner then fills itself from that one list on
/// the first frame it runs with the list present. The same list gives the week banners.
/// </summary>
public class BannerAds : Behaviour
{
    public const string HomeFullscreenId = "home-fullscreen";
    public const string ResultPrefix = "result-";
    public const string ClickEventPrefix = "BannerAds:Click-";
    public const string ConfigEnvironmentId = "production";
    public const string GameIdAttribute = "gameId";

    public GameObject? gShow;
    public string id = "";
    public string url = "";
    public Image? image;
    public Image? imageBg;
    public Text? text;
    public bool isLoadFromServer;

    public bool isFilled;
    public string? gameId;

    /// <summary>The run's banner data, shared by every banner of the world.</summary>
    sealed class State
    {
        public List<BannerData>? listBanner;
        public List<BannerData> listWeekBanner = new();
        public bool isRequested;
        public bool isHomeBannerShown;
    }

    static State S => GameContext.Current.Part<State>();

    public static List<BannerData>? listBanner { get => S.listBanner; set => S.listBanner = value; }
    public static List<BannerData> listWeekBanner { get => S.listWeekBanner; set => S.listWeekBanner = value; }
    public static bool isRequested { get => S.isRequested; set => S.isRequested = value; }
    public static bool isHomeBannerShown { get => S.isHomeBannerShown; set => S.isHomeBannerShown = value; }

    /// <summary>Called at start-up: the play state (below the ads) counts and rebuilds the week banners through this.</summary>
    public static void Register(World world) => GameContext.Of(world).Register<IWeekBanners>(new WeekBanners());

    sealed class WeekBanners : IWeekBanners
    {
        public int Count => listWeekBanner.Count;
        public void Rebuild() => BuildWeekBanners();
    }

    /// <summary>The application identifier followed by ".Android", the game id of this app's entries.</summary>
    public static string AppGameId() => Application.identifier + ".Android";

    protected override void Start()
    {
        if (!isLoadFromServer || StaticGameConfig.isShowServerBanner <= 0) return;
        gameId = AppGameId();
        RequestOnce();
    }

    // Only the first banner of the run that asks sends the request. The backend switch may come on a
    // little after the first screen starts (the remote values arrive a few frames in): until a request
    // has gone out, a loading banner asks again on its frames, so the data is not lost for the run.
    void RequestOnce()
    {
        if (isRequested) return;
        if (StaticGameConfig.isBannerFromRemoteConfig > 0 && StaticGameConfig.isCallApi > 0)
        {
            ConfigServiceClient.AddFetchCompleted(OnFetchCompleted);
            ConfigServiceClient.EnvironmentId = ConfigEnvironmentId;
            ConfigServiceClient.FetchConfigs(new Dictionary<string, string> { [GameIdAttribute] = gameId! });
            isRequested = true;
            return;
        }
        if (StaticGameConfig.isCallApi < 1) return;
        var helper = GSHelper.Instance;
        if (helper == null) return;
        // The first request of a run would only make the client: make it first, so this one is sent.
        if (GSRestAPI.Instance == null) GSRestAPI.Create();
        // The callback holds nothing of this banner, so it still works after the banner is gone.
        helper.RQGetAdsData(gameId!, id, data => { if (data?.list is not null) SetBannerList(data.list); });
        isRequested = true;
    }

    static void OnFetchCompleted(ConfigOrigin origin)
    {
        switch (origin)
        {
            case ConfigOrigin.Remote:
                string json = ConfigServiceClient.GetJson("banner", "{}");
                Debug.Log(json);
                var data = json == "{}" ? null : BannerDataList.FromJson(json);
                if (data?.list is not null) SetBannerList(data.list);
                break;
            case ConfigOrigin.Cached:
                Debug.Log("No settings loaded this session; using cached values from a previous session.");
                break;
            default:
                Debug.Log("No settings loaded this session; using default values.");
                break;
        }
    }

    /// <summary>
    /// The banner data of this run has arrived: every banner fills from it on its next frame, and the
    /// week banners are built from it here, once, so the week screen reads them whether or not a banner
    /// has run yet.
    /// </summary>
    public static void SetBannerList(List<BannerData> list)
    {
        listBanner = list;
        BuildWeekBanners();
    }

    protected override void Update()
    {
        var st = S;
        if (!st.isRequested && gameId is not null) RequestOnce();
        if (isFilled || st.listBanner is null) return;
        isFilled = true;
        if (gameObject == null || !isActiveAndEnabled) return;
        if (st.listBanner.Count == 0) return;
        var entry = Choose(st.listBanner);
        if (entry is null)
        {
            gShow?.SetActive(false);
            return;
        }
        if (id == HomeFullscreenId)
        {
            if (st.isHomeBannerShown) return;
            AdsManager.ins?.hideBannerView(true);
            st.isHomeBannerShown = true;
        }
        gShow?.SetActive(true);
        SetData(entry);
        Debug.Log("House banner " + id + " shown");
    }

    /// <summary>
    /// The week banners: entries with a week the game does not have, for this platform, the first of
    /// each week in the order the weeks first appear. The week-select screen counts and shows them
    /// after the game's own weeks.
    /// </summary>
    public static void BuildWeekBanners()
    {
        var listBanner = BannerAds.listBanner;
        if (listBanner is null) return;
        var own = LevelController.ins != null ? LevelController.ins.GetListWeekName() : new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var weeks = new List<BannerData>();
        foreach (var e in listBanner)
        {
            if (string.IsNullOrEmpty(e.week)) continue;
            if (e.gameId is null || !e.gameId.ToLowerInvariant().Contains("android", StringComparison.Ordinal)) continue;
            if (own.Contains(e.week)) continue;
            if (seen.Add(e.week)) weeks.Add(e);
        }
        listWeekBanner = weeks;
    }

    BannerData? Choose(List<BannerData> listBanner)
    {
        foreach (var e in listBanner)
            if (gameId is not null && e.gameId == gameId && e.adsId == id) return e;
        string lowerId = id.ToLowerInvariant();
        foreach (var e in listBanner)
            if (e.week is not null && (ResultPrefix + e.week).ToLowerInvariant() == lowerId) return e;
        foreach (var e in listBanner)
            if (e.gameId == "Android" && e.adsId == id) return e;
        return null;
    }

    /// <summary>Fills the banner from one entry: address, pictures (downloaded under this placement's id) and caption.</summary>
    public void SetData(BannerData data)
    {
        url = data.url ?? "";
        if (!string.IsNullOrEmpty(data.imageUrl))
        {
            string name = id;
            BackendCache.DownloadPicture(data.imageUrl, name, ok =>
            {
                if (ok && image != null) image.sprite = BackendCache.LoadSprite(name);
            });
        }
        if (!string.IsNullOrEmpty(data.bgUrl))
        {
            string name = id + "bg";
            BackendCache.DownloadPicture(data.bgUrl, name, ok =>
            {
                if (!ok || imageBg == null) return;
                imageBg.sprite = BackendCache.LoadSprite(name);
                imageBg.gameObject.SetActive(true);
            });
        }
        if (text != null) text.text = data.text ?? "";
        isFilled = true;
    }

    /// <summary>The banner's tap: opens its address (https only, or the store page) and sends the click event.</summary>
    public void OnClick()
    {
        UrlGuard.Open(url);
        Analytics.NewDesignEvent(ClickEventPrefix + id, 0);
    }

    /// <summary>The full-screen banner's close button: the network banner comes back.</summary>
    public void Close()
    {
        if (isFilled && id == HomeFullscreenId) AdsManager.ins?.showBannerView();
    }
}
