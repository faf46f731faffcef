/*
 * Drives BannerAds and the FrcUpdt check with banner lists from the local backend. A test writes
 * banners.json, builds banners or a check, and steps frames until the answer has been handled. The
 * list and the request flag of BannerAds are static, so one request serves all banners on screen;
 * FrcUpdt likewise shares its list and current check. Taps are observed through
 * Application.OpenedUrls and Analytics.Events, which the constructor clears before each test.
 */
using BeatDuel.Backend;
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Backend;

/// <summary>House banners and the forced-update notice fed by the local backend.</summary>
public sealed class HouseBannerTests : IDisposable
{
    /// <summary>
    /// The gameId of this app's own entries. Entries under plain "Android" are for the whole
    /// platform.
    /// </summary>
    const string App = "com.beatduel.game.Android";
    readonly BackendWorld w = new();

    public HouseBannerTests()
    {
        // These two files are what the default addresses in Entry point at.
        w.CopyServerFile("ui/logo.png", "images/home.png");
        w.CopyServerFile("ui/panel.png", "images/bg.png");
        lock (Application.OpenedUrls) Application.OpenedUrls.Clear();
        Analytics.Clear();
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The values are pasted into the JSON without escaping, so an argument must not contain quotes
    /// or backslashes. An empty image or bg means the entry has no such picture.
    /// </summary>
    static string Entry(string gameId, string adsId, string url = "https://store.beatduel.example/x", string image = "{base}/images/home.png",
        string bg = "{base}/images/bg.png", string text = "Caption", string week = "") =>
        "{\"gameId\":\"" + gameId + "\",\"adsId\":\"" + adsId + "\",\"url\":\"" + url + "\",\"imageUrl\":\"" + image + "\",\"bgUrl\":\"" + bg +
        "\",\"text\":\"" + text + "\",\"week\":\"" + week + "\"}";

    void ServeBanners(params string[] entries) => w.WriteServerFile("banners.json", "{\"list\":[" + string.Join(",", entries) + "]}");

    /// <summary>
    /// Builds by hand what a scene would hold. The object stays inactive until all its fields are
    /// set, so BannerAds does not start with a missing id, picture or text.
    /// </summary>
    static BannerAds MakeBanner(string id, bool load = true)
    {
        var go = new GameObject("Banner " + id, typeof(RectTransform));
        go.SetActive(false);
        var show = new GameObject("Show", typeof(RectTransform));
        show.transform.SetParent(go.transform, false);
        var img = new GameObject("Image", typeof(RectTransform)).AddComponent<Image>();
        img.transform.SetParent(show.transform, false);
        var bg = new GameObject("Bg", typeof(RectTransform)).AddComponent<Image>();
        bg.transform.SetParent(show.transform, false);
        // Starts hidden, so finding it active later proves that a background was loaded.
        bg.gameObject.SetActive(false);
        var txt = new GameObject("Text", typeof(RectTransform)).AddComponent<Text>();
        txt.transform.SetParent(show.transform, false);
        // A known text that tells an untouched banner from a filled one.
        txt.text = "as placed";
        var b = go.AddComponent<BannerAds>();
        b.id = id;
        b.gShow = show;
        b.image = img;
        b.imageBg = bg;
        b.text = txt;
        b.isLoadFromServer = load;
        go.SetActive(true);
        return b;
    }

    [Fact]
    public void The_first_loading_banner_asks_once_and_every_banner_fills_with_downloaded_pictures()
    {
        // The shop entry has no background, so its background object must stay hidden while its
        // picture still loads.
        ServeBanners(Entry(App, "home-fullscreen", text: "Home!"), Entry("Android", "shop", text: "Shop!", bg: ""));
        w.Client();
        var home = MakeBanner("home-fullscreen");
        var shop = MakeBanner("shop");
        w.StepUntil(() => home.image!.sprite != null && home.imageBg!.gameObject.activeSelf && shop.image!.sprite != null);

        // Two banners are on screen, but the second uses the answer to the first one's request.
        Assert.Single(w.Server!.Requests, r => r.Function == "get_banner_ads");
        Assert.Equal("Home!", home.text!.text);
        Assert.Equal("Shop!", shop.text!.text);
        Assert.True(home.gShow!.activeSelf);
        Assert.True(ImageDownloader.isFileExist("home-fullscreen"));
        // The picture is stored under the ad id, the background under the same id with "bg" added.
        Assert.True(ImageDownloader.isFileExist("home-fullscreenbg"));
        Assert.False(shop.imageBg!.gameObject.activeSelf);
        Assert.True(BannerAds.isHomeBannerShown);
    }

    /// <summary>
    /// Only the pictures are refused: the caption is still filled in, which is also how the test
    /// knows that the entry has been handled.
    /// </summary>
    [Theory]
    [InlineData("http://pictures.example/a.png")]
    [InlineData("file:///etc/hostname")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/etc/hostname")]
    public void Pictures_from_addresses_that_are_not_https_are_not_fetched(string image)
    {
        ServeBanners(Entry(App, "home-fullscreen", image: image, bg: image));
        w.Client();
        var home = MakeBanner("home-fullscreen");
        w.StepUntil(() => home.isFilled && home.text!.text == "Caption");
        w.Settle();
        Assert.Null(home.image!.sprite);
        Assert.False(home.imageBg!.gameObject.activeSelf);
        Assert.False(ImageDownloader.isFileExist("home-fullscreen"));
        // Nor may a refused address turn into a request for some picture on the backend.
        Assert.DoesNotContain(w.Server!.Requests, r => r.Path.StartsWith("/images", StringComparison.Ordinal));
    }

    [Fact]
    public void A_picture_that_does_not_decode_is_not_kept()
    {
        w.WriteServerFile("images/home.png", "<html>not a picture</html>");
        ServeBanners(Entry(App, "home-fullscreen", bg: ""));
        w.Client();
        var home = MakeBanner("home-fullscreen");
        // A refused picture changes nothing on the banner, so the log line is the only sign that
        // the download is over.
        w.StepUntil(() => Debug.HistoryContains("is not a PNG or JPEG picture"));
        Assert.Null(home.image!.sprite);
        Assert.False(ImageDownloader.isFileExist("home-fullscreen"));
    }

    /// <summary>
    /// The banner takes over the address as served, and it is judged when tapped: only the https
    /// one is opened. The click event is sent in both cases.
    /// </summary>
    [Theory]
    [InlineData("https://store.beatduel.example/apps/details?id=other", true)]
    [InlineData("http://store.beatduel.example/apps", false)]
    [InlineData("file:///usr/bin/xterm", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("market://details?id=x", false)]
    public void A_tap_opens_only_https_addresses_and_always_sends_the_click_event(string url, bool opened)
    {
        ServeBanners(Entry("Android", "shop", url: url, image: "", bg: ""));
        w.Client();
        var shop = MakeBanner("shop");
        w.StepUntil(() => shop.isFilled && shop.url == url);
        shop.OnClick();
        Assert.Equal(opened, Application.OpenedUrls.Contains(url));
        Assert.Contains(Analytics.Events, e => e.Name == "BannerAds:Click-shop");
    }

    [Theory]
    [InlineData(BackendFault.InvalidJson)]
    [InlineData(BackendFault.Html500)]
    [InlineData(BackendFault.EmptyObject)]
    [InlineData(BackendFault.NoFunction)]
    public void A_bad_banner_answer_leaves_every_banner_as_its_scene_placed_it(BackendFault fault)
    {
        w.Server!.Fault = fault;
        w.Client();
        var home = MakeBanner("home-fullscreen");
        w.StepUntil(() => w.Server.RequestCount > 0);
        // The request has been counted by now, but its answer may still be on the way. The extra
        // frames let it be handled before the banner is checked for being unchanged.
        w.Settle(60);
        Assert.Null(BannerAds.listBanner);
        Assert.False(home.isFilled);
        Assert.Equal("as placed", home.text!.text);
    }

    [Fact]
    public void Entries_are_chosen_by_app_then_result_week_then_platform_and_week_banners_are_new_weeks_only()
    {
        BannerAds.SetBannerList(new List<BannerData>
        {
            new() { gameId = "Android", adsId = "spot", text = "platform" },
            new() { gameId = App, adsId = "spot", text = "app" },
            new() { gameId = App, adsId = "x", text = "week", week = "StarLight" },
            new() { gameId = App, adsId = "y", text = "week again", week = "StarLight" },
            new() { gameId = "ios", adsId = "z", text = "other platform", week = "Moon" },
        });
        // Marks the list as already asked for, so no banner sends a request that could replace the
        // entries set above.
        BannerAds.isRequested = true;
        var spot = MakeBanner("spot");
        // The part after "result-" is matched with the week whatever the letter case, so
        // "starlight" finds "StarLight", and the first of its two entries wins.
        var result = MakeBanner("result-starlight");
        var none = MakeBanner("nowhere");
        // Same id as the first banner, but with loading off it takes the platform's entry instead
        // of the app's.
        var plain = MakeBanner("spot", load: false);
        w.Settle(3);
        Assert.Equal("app", spot.text!.text);
        Assert.Equal("week", result.text!.text);
        // A list without a fitting entry hides the banner, unlike having no list at all, which
        // leaves it as placed.
        Assert.False(none.gShow!.activeSelf);
        Assert.Equal("platform", plain.text!.text);
        // The second StarLight entry repeats a week and the Moon entry belongs to another
        // platform, so one of the three remains.
        Assert.Equal(new[] { "week" }, BannerAds.listWeekBanner.Select(b => b.text));
    }

    [Fact]
    public void The_forced_update_notice_covers_the_screen_for_this_apps_entry_and_opens_the_store()
    {
        // The platform entry comes first on purpose: it must be passed over, and the store address
        // opened below is the app entry's.
        ServeBanners(Entry("Android", "FrcUpdt", text: "all"), Entry(App, "FrcUpdt", url: "https://store.beatduel.example/apps/details?id=com.beatduel.game"));
        // Main and backup address lead to the same test server, so the request is recorded there
        // whichever is used.
        StaticGameConfig.isUseBackupServer = 1;
        var check = FrcUpdt.Spawn();
        w.StepUntil(() => check.notice != null);

        var r = Assert.Single(w.Server!.Requests);
        Assert.Equal("POST", r.Method);
        Assert.Equal("{\"get_banner_ads\":true,\"gameId\":\"" + App + "\",\"adsId\":\"FrcUpdt\"}", r.Body);
        Assert.Equal(100, check.GetComponent<Canvas>()!.sortingOrder);
        var caption = check.notice!.GetComponentInChildren<Text>()!;
        // The notice has its own fixed wording; the entry's text, "Caption" here, is not shown.
        Assert.Equal("Please download new version!!!", caption.text);
        // The caption must not catch taps meant for the button it sits on.
        Assert.False(caption.raycastTarget);
        check.notice.GetComponent<Button>()!.Press();
        Assert.Contains("https://store.beatduel.example/apps/details?id=com.beatduel.game", Application.OpenedUrls);
        Assert.Contains(Analytics.Events, e => e.Name == "BannerAds:Click-FrcUpdt");
    }

    [Fact]
    public void No_notice_for_another_app_or_the_platform_entry_and_one_check_per_scene()
    {
        ServeBanners(Entry("Android", "FrcUpdt"), Entry("com.other.game.Android", "FrcUpdt"));
        var first = FrcUpdt.Spawn();
        var second = FrcUpdt.Spawn();
        // Once the list is set the answer has been read, so a missing notice is a decision and not
        // just an early look.
        w.StepUntil(() => FrcUpdt.listBanner is not null);
        w.Settle();
        Assert.Null(first.notice);
        Assert.Null(second.notice);
        Assert.Equal(1, w.Server!.RequestCount);
    }

    [Theory]
    [InlineData(BackendFault.InvalidJson)]
    [InlineData(BackendFault.Html500)]
    [InlineData(BackendFault.Huge)]
    [InlineData(BackendFault.Stall)]
    public void A_bad_answer_to_the_check_shows_nothing_and_the_game_goes_on(BackendFault fault)
    {
        w.Server!.Fault = fault;
        // A check of an earlier scene that is gone counts as none: the new scene's check asks again.
        var old = FrcUpdt.Spawn();
        EngineObject.DestroyImmediate(old.gameObject);
        var next = new GameObject("FrcUpdt");
        next.SetActive(false);
        var c2 = next.AddComponent<FrcUpdt>();
        // Set while the object is inactive, so it holds for the first request. A short limit keeps
        // the stalled case quick.
        c2.timeout = TimeSpan.FromMilliseconds(200);
        next.SetActive(true);
        Assert.True(FrcUpdt.currentCheck == c2);
        // The server records a spoiled request under a function name starting with "(fault", which
        // proves that the fault was really served.
        w.StepUntil(() => w.Server.Requests.Count(r => r.Function.StartsWith("(fault", StringComparison.Ordinal)) >= 1);
        // A stalled request gets no answer to settle on, so this case waits for the client's own
        // timeout message.
        if (fault == BackendFault.Stall) w.StepUntil(() => Debug.HistoryContains("Request timeout"));
        else w.Settle(30);
        Assert.Null(c2.notice);
        Assert.Null(FrcUpdt.listBanner);
    }

    [Fact]
    public void With_requests_switched_off_a_check_sends_nothing()
    {
        StaticGameConfig.isCallApi = 0;
        FrcUpdt.Spawn();
        w.Settle();
        Assert.Equal(0, w.Server!.RequestCount);
    }
}
