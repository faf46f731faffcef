using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Backend;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Ads;

/// <summary>
/// The forced-update check. Created by code (at mode selection and at each song end), it asks the
/// backend for the banner data and, when the answer holds an entry of this app for the placement
/// "FrcUpdt", covers every screen with a black notice "Please download new version!!!" whose tap opens
/// the entry's address. The notice has no close control; it goes with its scene. At most one check runs
/// per scene. It carries its own copy of the backend settings (filled and sent the way the backend
/// client does) and always asks the backend itself.
/// </summary>
public class FrcUpdt : Behaviour
{
    public const string PlacementId = "FrcUpdt";
    public const string NoticeText = "Please download new version!!!";
    public const int NoticeSortingOrder = 100;
    public const string FontPath = "fonts/DejaVuSans";

    public BackendStage stage = BackendStage.LIVE;
    public string api_key = "";
    public string credential = "SS";
    public string credential_secret = "";
    public string backupServerUrl = "";
    public string backendDomain = "";
    public string backendUrl = "";
    public TimeSpan timeout = BackendCall.DefaultTimeout;
    public string adsId = PlacementId;
    public string? gameId;

    sealed class State
    {
        public FrcUpdt? currentCheck;
        public List<BannerData>? listBanner;
    }

    static State S => GameContext.Current.Part<State>();

    /// <summary>The check that last started a request.</summary>
    public static FrcUpdt? currentCheck { get => S.currentCheck; set => S.currentCheck = value; }
    /// <summary>The entries of the last usable answer to any check (separate from the house banners' list).</summary>
    public static List<BannerData>? listBanner { get => S.listBanner; set => S.listBanner = value; }

    /// <summary>The notice's panel, once shown.</summary>
    public GameObject? notice;

    public FrcUpdt()
    {
        var c = BackendCallSettings.FromConfig(credential);
        (api_key, credential, credential_secret) = (c.api_key, c.credential, c.credential_secret);
        (backendDomain, backendUrl, backupServerUrl) = (c.backendDomain, c.backendUrl, c.backupServerUrl);
    }

    /// <summary>Adds a new check to the current scene (what the mode-select screen and the song end do).</summary>
    public static FrcUpdt Spawn() => new GameObject("FrcUpdt").AddComponent<FrcUpdt>();

    protected override void Awake()
    {
        if (StaticGameConfig.isCallApi < 1) return;
        // A destroyed check (an earlier scene's) counts as none.
        if (currentCheck != null) return;
        currentCheck = this;
        gameId = BannerAds.AppGameId();
        var body = GetRequestBaseData();
        body["get_banner_ads"] = true;
        body["gameId"] = gameId;
        body["adsId"] = adsId;
        GetRequest(body.ToJsonString(), OnAnswer, () => { }, GSHelper.BackupObject);
    }

    public System.Text.Json.Nodes.JsonObject GetRequestBaseData() => new();

    /// <summary>As the backend client's request, but on this check with its own settings; never through the backup server.</summary>
    public void GetRequest(string json, Action<string>? successCallback, Action? failCallback, string backupObject)
    {
        var s = BackendCallSettings.For(stage, api_key, credential, credential_secret, backendDomain, backendUrl, backupServerUrl, false, timeout);
        StartCoroutine(BackendCall.Run(s, json, successCallback, failCallback, backupObject ?? ""));
    }

    void OnAnswer(string answer)
    {
        if (string.IsNullOrEmpty(answer) || answer.Contains(GSHelper.NoFunctionAnswer, StringComparison.Ordinal) || answer == "{}") return;
        var data = BannerDataList.FromJson(answer);
        if (data is null) return; // not JSON: logged by the reader, no decision
        if (data.list is not null) listBanner = data.list;
        Decide();
    }

    void Decide()
    {
        if (gameObject == null || !isActiveAndEnabled) return;
        var listBanner = FrcUpdt.listBanner;
        if (listBanner is null || listBanner.Count == 0) return;
        foreach (var e in listBanner)
        {
            if (e.gameId == gameId && e.adsId == PlacementId)
            {
                SetData(e);
                return;
            }
        }
    }

    /// <summary>Builds the notice for one entry on this check's own object.</summary>
    public void SetData(BannerData data)
    {
        Debug.Log("Force update " + data.ToJson());
        if (GetComponent<RectTransform>() == null) gameObject.AddComponent<RectTransform>();
        var canvas = gameObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = NoticeSortingOrder;
        var scaler = gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;

        var panel = new GameObject("Panel", typeof(RectTransform));
        panel.transform.SetParent(transform, false);
        var prt = (RectTransform)panel.transform;
        prt.sizeDelta = new Vector2(2000, 2000);
        prt.anchoredPosition = Vector2.Zero;
        var bg = panel.AddComponent<Image>();
        bg.color = Color.black;
        var button = panel.AddComponent<Button>();
        button.targetGraphic = bg;
        string? address = data.url;
        string placement = data.adsId ?? PlacementId;
        button.onClick.AddListener(() =>
        {
            UrlGuard.Open(address);
            Analytics.NewDesignEvent(BannerAds.ClickEventPrefix + placement, 0);
        });

        var caption = new GameObject("Text", typeof(RectTransform));
        caption.transform.SetParent(panel.transform, false);
        var crt = (RectTransform)caption.transform;
        crt.sizeDelta = new Vector2(500, 100);
        crt.anchoredPosition = Vector2.Zero;
        var t = caption.AddComponent<Text>();
        t.text = NoticeText;
        t.resizeTextForBestFit = true;
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        t.color = Color.white;
        t.font = Resources.Load<Font>(FontPath);
        notice = panel;
    }
}
