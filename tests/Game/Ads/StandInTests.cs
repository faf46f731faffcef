using System.Numerics;
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;

namespace BeatDuel.Tests.Game.Ads;

/// <summary>The stand-in ad networks: their script, their record of calls, their worker-thread callbacks and their screens.</summary>
public class StandInTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each its own folder
    /// and no case reads another's script.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "bd-standin-" + Guid.NewGuid().ToString("N"));

    public StandInTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Clean-up is best effort: a folder that cannot be deleted must not turn a passing test
        // into a failing one.
        try { Directory.Delete(dir, true); } catch { }
    }

    /// <summary>
    /// Uses the loader's own file name constant, so both sides agree on where the script is.
    /// </summary>
    void WriteScript(string json) => File.WriteAllText(Path.Combine(dir, StandInAdsScript.FileName), json);

    [Theory]
    [InlineData(null, "no ads_standin.json")]
    [InlineData("{ nope", "not valid JSON")]
    [InlineData("[]", "not a JSON object")]
    public void A_missing_or_malformed_script_gives_the_defaults_and_one_log_line(string? json, string logged)
    {
        using var w = new AdsWorld();
        // A null row writes no file at all, which is the missing-script case; the other rows write
        // text the loader cannot use.
        if (json is not null) WriteScript(json);
        var s = StandInAdsScript.Load(dir);
        var rewarded = s.Network(AdsManager.PrimaryNetworkName).rewarded;
        Assert.True(rewarded.loadSucceeds);
        Assert.Equal(30, rewarded.loadFrames);
        Assert.Equal(StandInShowOutcome.Complete, rewarded.show);
        Assert.Equal(1, AdsWorld.CountLog(logged));
        // Counting the file name as well catches a second message about the script with a
        // different wording.
        Assert.Equal(1, AdsWorld.CountLog("ads_standin.json"));
    }

    [Fact]
    public void Unusable_values_keep_their_defaults_and_are_reported_in_one_line()
    {
        using var w = new AdsWorld();
        // Bad and good values are mixed on purpose. In NetA's rewarded block, fillRate 2 is
        // refused and stays 1, while seconds 3 beside it is still taken: one bad value does not
        // discard its block.
        WriteScript("""
            { "seed": 9,
              "networks": {
                "NetA": { "rewarded": { "show": "explode", "fillRate": 2, "seconds": 3, "loadFrames": "many" }, "bogus": 1 },
                "NetB": { "interstitial": { "load": "fail", "show": "closeEarly", "closeAfter": 0.25 }, "eventsTwice": true } } }
            """);
        var s = StandInAdsScript.Load(dir);
        Assert.Equal(9, s.seed);
        var r = s.Network("NetA").rewarded;
        Assert.Equal(StandInShowOutcome.Complete, r.show);
        Assert.Equal(1.0, r.fillRate);
        Assert.Equal(3f, r.seconds);
        Assert.Equal(30, r.loadFrames);
        var i = s.Network("NetB").interstitial;
        Assert.False(i.loadSucceeds);
        Assert.Equal(StandInShowOutcome.CloseEarly, i.show);
        Assert.Equal(0.25f, i.closeAfter);
        Assert.True(s.Network("NetB").eventsTwice);
        // Single throws if two log lines name the file, so all the complaints must share one line.
        var line = Debug.History.Single(e => e.Message.Contains("ads_standin.json")).Message;
        // The unknown key "bogus" is reported by its path, just like a known key with a bad value.
        foreach (var path in new[] { "NetA.rewarded.show", "NetA.rewarded.fillRate", "NetA.rewarded.loadFrames", "NetA.bogus" })
            Assert.Contains(path, line);
    }

    [Fact]
    public void The_manager_reads_the_script_from_the_data_folder_and_the_networks_record_their_calls()
    {
        // The file has to exist before the manager component is added and starts, since no script
        // object is passed in here.
        WriteScript("""{ "networks": { "NetA": { "initFrames": 2, "rewarded": { "loadFrames": 3 } }, "NetB": { "rewarded": { "show": "closeEarly" } } } }""");
        using var w = new AdsWorld(dir);
        StaticGameConfig.isTestMode = true;
        var go = new GameObject(AdsManager.ObjectName);
        var m = go.AddComponent<AdsManager>();
        w.Watch(m);
        // 40 steps outlast the 30 frames that a rewarded load takes when the script names no
        // loadFrames, as for NetB here.
        w.Step(40);

        Assert.Equal(StandInShowOutcome.CloseEarly, m.Secondary!.Script.rewarded.show);
        Assert.Equal(2, m.Primary!.Script.initFrames);
        var a = m.Primary.Calls;
        Assert.Equal("init", a[0].Op);
        Assert.Contains(a, c => c.Op == "volume" && c.Unit == "0.5");
        Assert.Equal(0.5f, m.Primary.AppVolume);
        Assert.Contains(a, c => c.Op == "load" && c.Format == AdFormat.Banner && c.Unit == m.bannerUnitId);
        Assert.Contains(a, c => c.Op == "load" && c.Format == AdFormat.Interstitial && c.Unit == m.interstitialUnitId);
        Assert.Contains(a, c => c.Op == "load" && c.Format == AdFormat.Rewarded && c.Unit == m.rewardedUnitId);
        Assert.Contains(a, c => c.Op == "load" && c.Format == AdFormat.RewardedInterstitial && c.Unit == m.rewardedInterstitialUnitId);
        // Start-up order: the banner first, then interstitial, rewarded, rewarded interstitial.
        var loads = a.Where(c => c.Op == "load").Select(c => c.Format).ToArray();
        // Comparing the whole sequence also proves that each format was requested just once during
        // these steps.
        Assert.Equal(new[] { AdFormat.Banner, AdFormat.Interstitial, AdFormat.Rewarded, AdFormat.RewardedInterstitial }, loads);
        // With initFrames at 2, the first load may come no sooner than two frames after the init
        // call.
        Assert.True(a.First(c => c.Op == "load").Frame >= a[0].Frame + 2);

        var b = m.Secondary.Calls;
        // The entire record is compared, with only the frame copied from the actual call. Test
        // mode appears as " test" after the game id.
        Assert.Equal(new AdCall(b[0].Frame, "NetB", "init", AdFormat.Interstitial, m.secondaryGameId + " test"), b[0]);
        Assert.True(m.Secondary.TestMode);
        Assert.True(m.Secondary.IsReady(AdsManager.RewardedPlacement));
        Assert.True(m.Secondary.IsReady(AdsManager.DefaultPlacement));

        // Every callback of both networks came on a worker thread.
        Assert.True(m.Primary.EventsRaised >= 3); // started, banner loaded, rewarded interstitial loaded
        // Equal counts mean that no event was raised on the main thread; the minimum above keeps
        // the check from passing on 0 and 0.
        Assert.Equal(m.Primary.EventsRaised, m.Primary.EventsOnWorkerThreads);
        Assert.True(m.Secondary.EventsRaised >= 2);
        Assert.Equal(m.Secondary.EventsRaised, m.Secondary.EventsOnWorkerThreads);
    }

    [Fact]
    public void A_rewarded_ad_is_a_full_window_screen_above_everything_that_counts_down_and_can_be_closed()
    {
        using var w = new AdsWorld();
        var s = AdsWorld.FastScript();
        // A two-second countdown leaves room to look at the screen midway and close it before the
        // reward is due.
        s.Network(AdsManager.PrimaryNetworkName).rewarded.seconds = 2;
        s.Network(AdsManager.PrimaryNetworkName).rewarded.show = StandInShowOutcome.Manual;
        var m = w.StartManager(s);
        var p = new OutcomeProbe();
        m.ShowRewardedAd(p.OnSuccess, p.OnFail, p.OnSkip);
        w.Step();

        var screen = m.Primary!.OpenScreens.Single();
        Assert.Equal("NetA", screen.networkText!.text);
        Assert.Equal("AD (stand-in)", screen.labelText!.text);
        Assert.Contains(screen.GetComponentsInChildren<Text>(), t => t.text == "Quảng cáo");
        Assert.StartsWith("Nhận thưởng sau 2s", screen.countdownText!.text);
        var canvas = screen.GetComponent<Canvas>()!;
        Assert.True(canvas.sortingOrder > 1100);
        // The last canvas in draw order is painted over the others, so the ad covers the game's
        // own UI.
        Assert.Same(canvas, UiSystem.For(w.T.World).CanvasesInDrawOrder[^1]);
        var bg = screen.transform.Find("Bg")!.GetComponent<Image>()!;
        // A background that catches raycasts keeps presses from reaching the UI beneath it.
        Assert.True(bg.raycastTarget);
        Assert.Equal(Vector2.One, ((RectTransform)bg.transform).anchorMax);

        // After 1.1 of 2 seconds, 0.9 is left, and the countdown shows it rounded up as 1s.
        w.Wait(1.1);
        Assert.Contains("Reward in 1s", screen.countdownText.text);
        // Closing before the countdown is done gives a skip, not a failure, and also removes the
        // screen.
        screen.closeButton!.Press();
        w.Step(2);
        Assert.Equal(RewardOutcome.Skip, p.Only);
        Assert.Empty(m.Primary.OpenScreens);
        Assert.False(EngineObject.IsAlive(screen));
    }

    [Fact]
    public void A_manual_rewarded_ad_pays_after_its_countdown_when_closed()
    {
        using var w = new AdsWorld();
        var s = AdsWorld.FastScript();
        s.Network(AdsManager.SecondaryNetworkName).rewarded.show = StandInShowOutcome.Manual;
        // With the primary's load failing, the request falls to the secondary network, whose
        // manual ad is the one under test.
        s.Network(AdsManager.PrimaryNetworkName).rewarded.loadSucceeds = false;
        var m = w.StartManager(s);
        var p = new OutcomeProbe();
        m.ShowRewardedAd(p.OnSuccess, p.OnFail, p.OnSkip);
        w.Wait(1);
        var screen = m.Secondary!.OpenScreens.Single();
        Assert.True(screen.CountdownDone);
        // Finishing the countdown only earns the reward; the caller hears of it once the screen is
        // closed.
        Assert.Equal(0, p.Total);
        screen.Close();
        w.Step(2);
        Assert.Equal(RewardOutcome.Success, p.Only);
    }

    [Fact]
    public void A_fill_rate_of_zero_never_fills()
    {
        using var w = new AdsWorld();
        var s = AdsWorld.FastScript();
        // Only the fill rate is changed, so the failed loads below come from having no fill.
        foreach (var f in new[] { s.Network("NetA").banner, s.Network("NetA").rewarded })
            f.fillRate = 0;
        var m = w.StartManager(s);
        w.Step(5);
        Assert.False(m.rewardedAd!.IsLoaded);
        Assert.False(m.bannerView!.IsLoaded);
        Assert.True(Debug.HistoryContains("Fail to load banner No fill"));
    }

    [Fact]
    public void A_show_of_an_ad_that_is_not_loaded_fails_to_present()
    {
        using var w = new AdsWorld();
        // The network is used without a manager, and no load is requested, so the show has nothing
        // to present.
        var net = new StandInAdNetwork("NetX", new NetworkScript());
        var ad = net.CreateAd(AdFormat.Interstitial, "x");
        string? error = null;
        int thread = -1;
        // The handler runs on a worker thread and writes to locals that start with values no real
        // event would leave: null and -1.
        ad.OnAdFailedToPresent += (_, e) => { error = e.Message; thread = Environment.CurrentManagedThreadId; };
        ad.Show();
        // Must come before the checks on error and thread, which the worker may not have set yet.
        Assert.True(net.WaitForEvents(TestWorld.OffThreadMilliseconds));
        Assert.Equal("The ad is not loaded", error);
        Assert.NotEqual(w.MainThreadId, thread);
        // A failed show is still recorded, and it does not start a load by itself.
        Assert.Equal(new[] { "show" }, net.Calls.Select(c => c.Op).ToArray());
    }
}
