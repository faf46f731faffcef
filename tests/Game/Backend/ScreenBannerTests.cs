/*
 * Runs the whole game against a real backend on the local machine and checks which house banners
 * appear on each screen, what a tap on them does, and that the game carries on when there are
 * none. Each test gets a fresh instance, so it has its own server, data folder and game world. A
 * test normally writes its banner entries with Serve, then loads a scene that makes the game ask
 * for them, steps until the data or picture has arrived, and checks the screen. Serve has to come
 * before that scene load, because the answer to the request is what the screens go by. Opened
 * addresses, analytics events and the banner lists are static state shared with the game code.
 */
using BeatDuel.Backend;
using BeatDuel.Engine;
using BeatDuel.Tests.Game.Menus;
using Xunit;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Ui;

namespace BeatDuel.Tests.Game.Backend;

/// <summary>
/// The house banners on the screens a player sees (Home, the story-week panel of mode select, the
/// result screen of a song), with the whole game started and its banner data served by our own
/// backend on 127.0.0.1. Requests are switched on the way a player does it: "ISCLLAPI" in the
/// remote configuration file of the data folder.
/// </summary>
public sealed class ScreenBannerTests : IDisposable
{
    /// <summary>
    /// The game id that the tests expect to be picked. Entries under "Android" or "ios" stand for
    /// other games or platforms and must be ignored.
    /// </summary>
    const string App = "com.beatduel.game.Android";
    const string Store = "https://store.beatduel.example/apps/details?id=com.beatduel.other";

    /// <summary>
    /// The random name keeps one instance's banners.json and pictures apart from those of another.
    /// </summary>
    readonly string serverData = Path.Combine(Path.GetTempPath(), "beatduel-test-server-" + Guid.NewGuid().ToString("N"));
    readonly BackendServer server;
    readonly MenuWorld w;

    public ScreenBannerTests()
    {
        // Creating the subfolder creates serverData itself as well, which the copies below and
        // Serve rely on.
        Directory.CreateDirectory(Path.Combine(serverData, "images"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "ui", "logo.png"), Path.Combine(serverData, "images", "home.png"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "ui", "panel.png"), Path.Combine(serverData, "images", "bg.png"));
        // Port 0 lets the system choose a free port, so the address is known only from BaseUrl
        // once the server has started. The call blocks because a constructor cannot await.
        server = BackendServer.StartAsync(new BackendOptions
        {
            Port = 0, DataDir = serverData, ApiKey = BackendWorld.ApiKey, Secret = BackendWorld.Secret, Credential = "SS", LogRequests = false,
        }).GetAwaiter().GetResult();
        // The world comes after the server because this callback reads its BaseUrl. Main and
        // backup address both lead to the same test server, and the key and secret match the ones
        // it was started with.
        w = new MenuWorld(beforeServices: m =>
        {
            File.WriteAllText(Path.Combine(m.T.DataDir, RemoteConfigService.ValuesFile), "{\"ISCLLAPI\": \"1\"}");
            StaticGameConfig.backendUrl = server.BaseUrl;
            StaticGameConfig.backupServerUrl = server.BaseUrl;
            StaticGameConfig.backendApiKeys = new List<string> { BackendWorld.ApiKey };
            StaticGameConfig.backendApiSecrets = new List<string> { BackendWorld.Secret };
        });
        // These static records outlive a test. Without clearing them, a tap recorded earlier could
        // satisfy a later Assert.Contains.
        lock (Application.OpenedUrls) Application.OpenedUrls.Clear();
        Analytics.Clear();
    }

    /// <summary>
    /// The game goes first, so that it is not left running against a stopped server, and the folder
    /// goes last, once the server has let go of it. A file still in use only leaves the folder
    /// behind; it does not fail the test.
    /// </summary>
    public void Dispose()
    {
        w.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(serverData, true); } catch (IOException) { }
    }

    /// <summary>
    /// The values are joined in without escaping, so they must not contain quotes or backslashes.
    /// "{base}" is written out literally, and the downloads succeed only if it has become the
    /// server's address by the time a picture is fetched.
    /// </summary>
    static string Entry(string gameId, string adsId, string text, string week = "", string image = "{base}/images/home.png", string bg = "{base}/images/bg.png") =>
        "{\"gameId\":\"" + gameId + "\",\"adsId\":\"" + adsId + "\",\"url\":\"" + Store + "\",\"imageUrl\":\"" + image + "\",\"bgUrl\":\"" + bg +
        "\",\"text\":\"" + text + "\",\"week\":\"" + week + "\"}";

    /// <summary>
    /// Replaces the whole file, so a second call would not add to the first. A test that never
    /// calls it leaves the server without a banners.json.
    /// </summary>
    void Serve(params string[] entries) =>
        File.WriteAllText(Path.Combine(serverData, "banners.json"), "{\"list\":[" + string.Join(",", entries) + "]}");

    /// <summary>Steps frames, with real time between them for the server and the downloads, until the condition holds.</summary>
    void StepUntil(Func<bool> condition) => w.T.WaitReal(condition);

    /// <summary>Steps until every exchange under way has been answered and handled, for checks that nothing (more) shows.</summary>
    void Settle(int frames = 40) => w.T.Settle(frames);

    /// <summary>
    /// Compares the texture's name, so a sprite that the scene already had does not pass for the
    /// downloaded picture.
    /// </summary>
    static bool Downloaded(Image? image, string cacheName) => image != null && image.sprite != null && image.sprite.texture.name == cacheName;

    // The forced-update check of mode select asks the same function for its own placement.
    int BannerRequests => server.Requests.Count(r => r.Function == "get_banner_ads" && !r.Body.Contains("FrcUpdt", StringComparison.Ordinal));

    bool NoErrors => !Debug.History.Any(e => e.Level == LogLevel.Error);

    [Fact]
    public void Home_shows_its_full_screen_banner_takes_the_network_banner_away_and_a_tap_opens_the_store()
    {
        Serve(Entry(App, "home-fullscreen", "Try Tap Studio!"), Entry("Android", "shop", "elsewhere"));
        w.Load("Home");
        var home = w.Component<HomeController>("HomeCanvas").homeBanner!;
        // Picture and background are both waited for, as one can be ready before the other.
        StepUntil(() => Downloaded(home.image, "home-fullscreen") && home.imageBg!.gameObject.activeSelf);

        Assert.True(w.Shown("Show"));
        Assert.Equal("Try Tap Studio!", home.text!.text);
        Assert.Equal(1, BannerRequests);
        Assert.True(BannerAds.isHomeBannerShown);
        Assert.False(AdsManager.ins!.isShowBanner);

        w.Click("Picture");
        Assert.Contains(Store, Application.OpenedUrls);
        Assert.Contains(Analytics.Events, e => e.Name == "BannerAds:Click-home-fullscreen");

        w.Click("CloseBanner");
        Assert.False(w.Shown("Show"));
        Assert.True(AdsManager.ins.isShowBanner);
        Assert.True(NoErrors);

        // Shown once a run: back on the home screen it stays closed.
        w.Load("ModeSelect2");
        w.Load("Home");
        Settle(10);
        Assert.False(w.Shown("Show"));
        // The count runs from the server's start, so a total still at 1 shows that the second
        // visit sent no request.
        Assert.Equal(1, BannerRequests);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_an_entry_for_home_nothing_shows_and_nothing_goes_wrong(bool otherEntriesOnly)
    {
        // In the false case no file is written at all; in the true case there is data, but none of
        // it is for this game.
        if (otherEntriesOnly) Serve(Entry("Android", "shop", "elsewhere"));
        w.Load("Home");
        // Nothing visible will change here, so the request itself is the sign to wait for, and
        // Settle then lets its answer be handled.
        StepUntil(() => BannerRequests > 0);
        Settle();
        Assert.False(w.Shown("Show"));
        Assert.False(BannerAds.isHomeBannerShown);
        // Data without a fitting entry still gives a list, while no data leaves it null.
        Assert.Equal(otherEntriesOnly, BannerAds.listBanner is not null);
        Assert.True(NoErrors);
        w.Click("PlayButton");
        w.WaitFor("Game", 600);
    }

    [Fact]
    public void Promoted_weeks_follow_the_local_weeks_with_their_banner_and_can_be_browsed()
    {
        var lc = LevelController.ins!;
        string ownWeek = lc.GetListWeekName()[0];
        // Only two of the six entries become weeks: the home entry names no week, the second
        // Starlight is a duplicate, ownWeek already exists locally, and Moon is for another
        // platform.
        Serve(Entry(App, "home-fullscreen", "Hi"),
            Entry(App, "week", "Coming soon: Starlight Week", week: "Starlight", bg: ""),
            Entry(App, "week", "Second Starlight entry", week: "Starlight", bg: ""),
            Entry(App, "week", "Our own week", week: ownWeek, bg: ""),
            Entry("ios", "week", "Another platform", week: "Moon", bg: ""),
            Entry(App, "week", "Ocean!", week: "Ocean", image: "", bg: ""));
        w.Load("Home");
        StepUntil(() => BannerAds.listBanner is not null);
        // The week list is there as soon as the data is, before any banner of a screen has looked.
        Assert.Equal(new[] { "Starlight", "Ocean" }, BannerAds.listWeekBanner.Select(b => b.week));

        w.Click("CloseBanner");
        w.Load("ModeSelect2");
        w.Seconds(1f);
        int local = lc.GetMaxWeekLocal();
        Assert.Equal(local + 2, lc.GetMaxWeek());
        // Opens the weeks up to the last local one and stands on it, so that one press of NextWeek
        // reaches the first promoted week. With 7 local weeks, Starlight is week 8 and Ocean week
        // 9.
        PlayerPrefs.SetInt(LevelController.CurrentWeekUnlockKey, local);
        lc.currentWeek = local;
        w.Click("StoryButton");
        w.Seconds(0.5f);
        Assert.False(w.Shown("WeekBanner"));

        w.Click("NextWeek");
        Assert.Equal(local + 1, lc.currentWeek);
        Assert.Equal("STARLIGHT", w.Component<Text>("WeekTitle").text);
        Assert.True(w.Shown("WeekBanner"));
        Assert.Equal("Coming soon: Starlight Week", w.Component<Text>("BannerText").text);
        Assert.False(w.Shown("StartButton"));
        var weekBanner = WeekSelect.ins!.bannerAds!;
        // The picture is kept under the fixed week banner id, not under the week's name; the click
        // event below uses the same id.
        StepUntil(() => Downloaded(weekBanner.image, HouseBannerParts.WeekBannerId));
        Assert.Contains(Debug.History, e => e.Message.StartsWith("Show banner {", StringComparison.Ordinal));

        w.Click("WeekBanner");
        Assert.Contains(Store, Application.OpenedUrls);
        Assert.Contains(Analytics.Events, e => e.Name == "BannerAds:Click-" + HouseBannerParts.WeekBannerId);

        w.Click("NextWeek");
        Assert.Equal("OCEAN", w.Component<Text>("WeekTitle").text);
        Assert.Equal("Ocean!", w.Component<Text>("BannerText").text);
        // Ocean is the last of local + 2 weeks, so there is nothing further to go to.
        Assert.False(w.Shown("NextWeek"));
        w.Click("PrevWeek");
        w.Click("PrevWeek");
        Assert.Equal(local, lc.currentWeek);
        Assert.False(w.Shown("WeekBanner"));
        Assert.True(w.Shown("StartButton"));
        Assert.True(NoErrors);
    }

    [Fact]
    public void A_promoted_week_that_the_song_list_gains_is_no_longer_promoted()
    {
        var lc = LevelController.ins!;
        Serve(Entry(App, "week", "Soon", week: "Brand New Singer", bg: ""), Entry(App, "week", "Later", week: "Other Week", bg: ""));
        w.Load("Home");
        StepUntil(() => BannerAds.listBanner is not null);
        Assert.Equal(new[] { "Brand New Singer", "Other Week" }, BannerAds.listWeekBanner.Select(b => b.week));

        int last = lc.GetMaxWeekLocal();
        // This singer equals the name of the first promoted week, which is what takes that week
        // off the list. The second song adds a week that matches neither entry.
        lc.songData!.listSong.Add(new Song { id = "extra-a", fileId = "extra-a", songName = "A", singer = "Brand New Singer", week = last + 1 });
        lc.songData.listSong.Add(new Song { id = "extra-b", fileId = "extra-b", songName = "B", singer = "Someone", week = last + 2 });
        // No frame is stepped after this call, so the promoted list must already be right when the
        // next line reads it.
        lc.UpdateListSong();
        Assert.Equal(new[] { "Other Week" }, BannerAds.listWeekBanner.Select(b => b.week));
        Assert.Equal(lc.GetMaxWeekLocal() + 1, lc.GetMaxWeek());
    }

    [Fact]
    public void Without_banner_data_the_week_panel_has_only_the_local_weeks()
    {
        w.Load("Home");
        StepUntil(() => BannerRequests > 0);
        Settle();
        w.Load("ModeSelect2");
        w.Seconds(1f);
        var lc = LevelController.ins!;
        Assert.Equal(lc.GetMaxWeekLocal(), lc.GetMaxWeek());
        // The last local week is the place where NextWeek would show if any promoted week
        // followed.
        lc.currentWeek = lc.GetMaxWeekLocal();
        w.Click("StoryButton");
        w.Seconds(0.5f);
        Assert.False(w.Shown("NextWeek"));
        Assert.False(w.Shown("WeekBanner"));
        Assert.True(NoErrors);
    }

    /// <summary>The song scene of a built-in song, moved on to its result screen.</summary>
    GameResultPanel ResultScreen(string songId)
    {
        var lc = LevelController.ins!;
        // Chooses the song that the Game scene then loads, so it has to come first.
        Assert.True(lc.StartGame(GameMode.FreePlay, songId, false));
        w.Load("Game");
        var panel = w.Find("ResultScreen").GetComponent<GameResultPanel>()!;
        // Switched on by hand instead of playing the song to its end; the two frames after it let
        // the panel and its banner start.
        w.Find("ResultScreen").SetActive(true);
        w.Step(2);
        return panel;
    }

    [Fact]
    public void The_result_banner_is_set_to_the_weeks_first_singer_before_it_starts_and_its_entry_fills_it()
    {
        var lc = LevelController.ins!;
        var song = lc.listSong.First(s => s.id == "city-lights");
        string firstSinger = lc.GetWeekSong(song.week)[0].singer!;
        // The adsId differs from the banner's own id on purpose: the entry is found by its week,
        // which holds the singer's name.
        Serve(Entry(App, "week-promo", "Play the " + firstSinger + " week again", week: firstSinger, bg: ""));
        var panel = ResultScreen("city-lights");
        var banner = panel.banner!;
        Assert.Equal("result-" + firstSinger, banner.id);
        StepUntil(() => Downloaded(banner.image, banner.id));
        Assert.True(banner.gameObject.activeInHierarchy);
        Assert.Equal("Play the " + firstSinger + " week again", banner.text!.text);
        // The result screen asked for the data itself: no home screen came first.
        Assert.Equal(1, BannerRequests);

        w.ClickAt(((RectTransform)banner.transform).WorldRect.center);
        Assert.Contains(Store, Application.OpenedUrls);
        Assert.Contains(Analytics.Events, e => e.Name == "BannerAds:Click-" + banner.id);
        Assert.True(NoErrors);
    }

    [Fact]
    public void Without_an_entry_for_the_week_the_result_banner_goes_away_quietly()
    {
        Serve(Entry("Android", "shop", "elsewhere"));
        var panel = ResultScreen("city-lights");
        // Until the data is there, a banner that is still waiting could not be told from one that
        // wrongly stays.
        StepUntil(() => BannerAds.listBanner is not null);
        Settle(10);
        // activeSelf shows that the banner itself was switched off, not merely hidden by a parent.
        Assert.False(panel.banner!.gameObject.activeSelf);
        Assert.True(NoErrors);
    }
}
