/*
 * Drives AdsManager through ShowAdsAndLoading and checks when an interstitial is allowed, what the
 * caller hears back and what is reported. A test creates an AdsWorld, changes StaticGameConfig,
 * saved state or the network script, and then calls StartManager. From there it moves time with
 * Wait or frames with Step. A Placement collects the answers and closes of the requests it is
 * passed to, while AdEvents reads the reports. Settings and analytics are static, so the world is
 * created before they are touched.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;

namespace BeatDuel.Tests.Game.Ads;

/// <summary>Interstitial placements: the gaps on the fake clock, the thresholds, and exactly one of cb(false) or cb(true) then close.</summary>
public class InterstitialTests
{
    /// <summary>
    /// Keeps a list and a counter rather than two flags, so a second answer or a second close shows
    /// up as a failed assertion instead of overwriting the first.
    /// </summary>
    sealed class Placement
    {
        public readonly List<bool> Shown = new();
        public int Closed;
        /// <summary>
        /// Builds a new delegate on each read, but they all append to the same list. A test that
        /// reuses one Placement therefore sees its answers accumulate in order.
        /// </summary>
        public Action<bool> Cb => s => Shown.Add(s);
        public Action Close => () => Closed++;
    }

    /// <summary>
    /// Filters to the two kinds these tests care about and keeps the recorded order, so exact array
    /// comparisons are not upset by other analytics.
    /// </summary>
    static string[] AdEvents() => Analytics.Events.Where(e => e.Kind is "ad" or "design").Select(e => e.Name).ToArray();

    [Fact]
    public void A_main_placement_waits_five_seconds_after_start_up_then_shows_and_closes_once()
    {
        using var w = new AdsWorld();
        var m = w.StartManager();
        var p = new Placement();

        // No time has passed since start-up, so the request is refused inside the call, with no
        // report and no overlay.
        m.ShowAdsAndLoading(true, p.Cb, p.Close);
        Assert.Equal(new[] { false }, p.Shown);
        Assert.Empty(AdEvents());
        Assert.False(AdsWorld.OverlayUp);

        w.Wait(5);
        m.ShowAdsAndLoading(true, p.Cb, p.Close);
        Assert.Equal(new[] { false, true }, p.Shown);
        // The true answer arrives before ShowAdsAndLoading returns, whereas close waits for the ad
        // to end. In between, the overlay is up and the banner is hidden with its height ratio at
        // 0.
        Assert.Equal(0, p.Closed);
        Assert.True(AdsWorld.OverlayUp);
        Assert.False(m.isShowBanner);
        Assert.Equal(0, BannerArea.heightDevideWidth);
        Assert.Equal(new[] { "show:interstitial:neta" }, AdEvents());

        w.Wait(1);
        Assert.Equal(1, p.Closed);
        Assert.True(m.isShowBanner);
        // A further second gives a duplicate close time to arrive and lets the overlay finish
        // going away.
        w.Wait(1);
        Assert.False(AdsWorld.OverlayUp);
        Assert.Equal(1, p.Closed);
    }

    [Fact]
    public void Another_placement_waits_its_full_gap_from_start_up_and_reports_itself()
    {
        using var w = new AdsWorld();
        var m = w.StartManager();
        var p = new Placement();
        // The refusal at 59 seconds and the show at 60.5 bracket the gap for placements that are
        // not main ones.
        w.Wait(59);
        m.ShowAdsAndLoading(false, p.Cb, p.Close);
        Assert.Equal(new[] { false }, p.Shown);
        Assert.Empty(AdEvents());

        w.Wait(1.5);
        m.ShowAdsAndLoading(false, p.Cb, p.Close);
        Assert.Equal(new[] { false, true }, p.Shown);
        // The design event follows the show report and carries the value 1, which a main placement
        // does not send.
        Assert.Equal(new[] { "show:interstitial:neta", AdsManager.NotMainDesignEvent }, AdEvents());
        Assert.Equal(1.0, Analytics.Events.Single(e => e.Kind == "design").Number);
        w.Wait(1);
        Assert.Equal(1, p.Closed);
    }

    [Theory]
    [InlineData(true, 2.8, false)]
    [InlineData(true, 3.2, true)]
    [InlineData(false, 5.8, false)]
    [InlineData(false, 6.2, true)]
    public void An_ended_interstitial_starts_both_gaps(bool isMain, double after, bool shows)
    {
        using var w = new AdsWorld();
        // Short gaps keep the cases quick. Each is tried 0.2 seconds on either side: 2.8 and 3.2
        // around 3, 5.8 and 6.2 around 6.
        StaticGameConfig.interstitialGap = 3;
        StaticGameConfig.interstitialGap2 = 6;
        var m = w.StartManager();
        w.Wait(5);
        m.ShowAdsAndLoading(true);
        w.Wait(0.7);
        Assert.Equal(0, m.LiveShowCount);
        // The end of the show writes the same time to both gaps. The range check proves it is the
        // end and not the start, which was 0.7 seconds ago.
        Assert.Equal(m.lastAdsTimeMain, m.lastAdsTimeNotMain);
        Assert.InRange(w.Now - m.lastAdsTimeMain, 0, 0.2);
        double ended = m.lastAdsTimeMain;

        // Measures from the recorded end, not from now. If the ad ended 0.1 seconds ago and after
        // is 2.8, the wait is 2.7.
        w.Wait(after - (w.Now - ended));
        var p = new Placement();
        m.ShowAdsAndLoading(isMain, p.Cb, p.Close);
        Assert.Equal(shows, p.Shown.Single());
    }

    [Theory]
    [InlineData(4.8, false)]
    [InlineData(5.2, true)]
    public void A_paid_reward_blocks_interstitials_for_five_seconds(double after, bool shows)
    {
        using var w = new AdsWorld();
        // With both gaps at zero, only the time of the last reward can refuse the placement below.
        StaticGameConfig.interstitialGap = 0;
        StaticGameConfig.interstitialGap2 = 0;
        var m = w.StartManager();
        var r = new OutcomeProbe();
        m.ShowRewardedAd(r.OnSuccess, r.OnFail, r.OnSkip);
        w.Wait(0.7);
        Assert.Equal(RewardOutcome.Success, r.Only);
        double paid = m.lastRewardTime;
        Assert.InRange(w.Now - paid, 0, 0.2);

        // Subtracts the time already spent since the reward was paid, so the request lands 4.8 or
        // 5.2 seconds after it.
        w.Wait(after - (w.Now - paid));
        var p = new Placement();
        m.ShowAdsAndLoading(true, p.Cb, p.Close);
        Assert.Equal(shows, p.Shown.Single());
    }

    [Fact]
    public void No_ad_ready_answers_false_reports_the_failure_and_restarts_the_gaps()
    {
        using var w = new AdsWorld();
        var s = AdsWorld.FastScript();
        // Both networks must fail to load, otherwise the second one would serve the placement.
        s.Network(AdsManager.PrimaryNetworkName).interstitial.loadSucceeds = false;
        s.Network(AdsManager.SecondaryNetworkName).interstitial.loadSucceeds = false;
        var m = w.StartManager(s);
        // A full minute clears the gap, so the false below comes from having no ad. The
        // failed_show report confirms that path was taken.
        w.Wait(60);
        var p = new Placement();

        m.ShowAdsAndLoading(false, p.Cb, p.Close);
        Assert.Equal(new[] { false }, p.Shown);
        // The stored close callback is dropped with the refusal, so a later event cannot close a
        // placement that was told false.
        Assert.Null(m.adsFullScreenCloseCb);
        Assert.Equal(new[] { "failed_show:interstitial:neta", AdsManager.NotMainDesignEvent }, AdEvents());
        // Both gap times move to now although nothing was shown; the comparison is to three
        // decimals.
        Assert.Equal(w.Now, m.lastAdsTimeMain, 3);
        Assert.Equal(w.Now, m.lastAdsTimeNotMain, 3);

        // The failed try itself waits a full gap: the next main placement is refused without a report.
        w.Wait(10);
        m.ShowAdsAndLoading(true, p.Cb, p.Close);
        Assert.Equal(new[] { false, false }, p.Shown);
        Assert.Equal(2, AdEvents().Length);
        // Leaves time for a stray close or overlay to appear before asserting that neither did.
        w.Wait(2);
        Assert.Equal(0, p.Closed);
        Assert.False(AdsWorld.OverlayUp);
    }

    [Fact]
    public void Too_few_songs_played_answer_false_at_once_and_send_nothing()
    {
        using var w = new AdsWorld();
        StaticGameConfig.minSongsForInterstitial = 3;
        PlayCountPrefs.SetPlaySongCount(2);
        var m = w.StartManager();
        // Past both gaps, so the song count is the only reason left to refuse.
        w.Wait(61);
        var p = new Placement();
        m.ShowAdsAndLoading(true, p.Cb, p.Close);
        m.ShowAdsAndLoading(false, p.Cb, p.Close);
        Assert.Equal(new[] { false, false }, p.Shown);
        Assert.Empty(AdEvents());

        // Reaching exactly 3 is enough. No wait is needed either, which shows that the two
        // refusals above did not restart the gaps.
        PlayCountPrefs.SetPlaySongCount(3);
        m.ShowAdsAndLoading(true, p.Cb, p.Close);
        Assert.True(p.Shown[2]);
    }

    [Theory]
    [InlineData(AdsManager.PrimaryNetworkName)]
    [InlineData(AdsManager.SecondaryNetworkName)]
    public void An_interstitial_that_fails_to_present_still_closes_once_and_ends_the_overlay(string network)
    {
        using var w = new AdsWorld();
        var s = AdsWorld.FastScript();
        // The secondary network is reached only when the primary has nothing loaded, so that case
        // disables the primary first.
        if (network == AdsManager.SecondaryNetworkName) s.Network(AdsManager.PrimaryNetworkName).interstitial.loadSucceeds = false;
        s.Network(network).interstitial.show = StandInShowOutcome.FailToPresent;
        var m = w.StartManager(s);
        w.Wait(5);
        var p = new Placement();
        // No managed thread has the id -1, so the comparison below fails if close never ran.
        int closedThread = -1;

        m.ShowAdsAndLoading(true, p.Cb, () => { p.Closed++; closedThread = Environment.CurrentManagedThreadId; });
        // The answer is already true when presenting fails. The failure can then only be told
        // through close, never through a second answer.
        Assert.Equal(new[] { true }, p.Shown);
        Assert.True(AdsWorld.OverlayUp);
        w.Step(3);
        Assert.Equal(1, p.Closed);
        Assert.Equal(w.MainThreadId, closedThread);
        Assert.True(m.isShowBanner);
        w.Wait(1);
        Assert.False(AdsWorld.OverlayUp);
        Assert.Equal(1, p.Closed);
    }

    [Fact]
    public void A_repeated_closed_event_closes_the_placement_once()
    {
        using var w = new AdsWorld();
        var s = AdsWorld.FastScript();
        s.Network(AdsManager.PrimaryNetworkName).eventsTwice = true;
        var m = w.StartManager(s);
        w.Wait(5);
        var p = new Placement();
        m.ShowAdsAndLoading(true, p.Cb, p.Close);
        w.Wait(1);
        Assert.Equal(1, p.Closed);
        // Without this check the equality below would also hold for zero events. Together they
        // show that the network raised its events off the main thread.
        Assert.True(m.Primary!.EventsRaised > 0);
        Assert.Equal(m.Primary.EventsRaised, m.Primary.EventsOnWorkerThreads);
    }

    [Fact]
    public void Removed_ads_at_start_up_create_no_banner_and_refuse_placements_while_rewards_still_work()
    {
        using var w = new AdsWorld();
        // Saved before the manager starts, because the removed state is picked up at start-up and
        // decides whether banner and interstitial loads happen.
        RemoveAdsState.Save(true);
        var m = w.StartManager();
        Assert.True(m.isAdsRemoved);
        Assert.Null(m.bannerView);
        Assert.Equal(0, AdsWorld.Count(m.Primary!.Calls, "load", AdFormat.Banner));
        Assert.Equal(0, AdsWorld.Count(m.Primary.Calls, "load", AdFormat.Interstitial));
        Assert.Equal(0, AdsWorld.Count(m.Primary.Calls, "load", AdFormat.RewardedInterstitial));

        // The wish to show a banner is still recorded in isShowBanner, but no view is created for
        // it.
        m.showBannerView();
        Assert.True(m.isShowBanner);
        Assert.Null(m.bannerView);

        w.Wait(61);
        var p = new Placement();
        m.ShowAdsAndLoading(true, p.Cb, p.Close);
        Assert.Equal(new[] { false }, p.Shown);
        Assert.Empty(AdEvents());

        var r = new OutcomeProbe();
        m.ShowRewardedAd(r.OnSuccess, r.OnFail, r.OnSkip);
        w.Wait(1);
        Assert.Equal(RewardOutcome.Success, r.Only);
    }

    [Fact]
    public void Removing_ads_during_the_run_hides_the_banner_and_refuses_placements()
    {
        using var w = new AdsWorld();
        var m = w.StartManager();
        w.Wait(5);
        Assert.True(m.bannerView!.IsVisible);
        float ratio = BannerArea.heightDevideWidth;
        m.RemoveAdsSuccess();
        Assert.False(m.bannerView.IsVisible);
        // Hiding the view leaves the height ratio as it was, unlike an interstitial, which sets it
        // to 0.
        Assert.Equal(ratio, BannerArea.heightDevideWidth);
        var p = new Placement();
        m.ShowAdsAndLoading(true, p.Cb, p.Close);
        Assert.Equal(new[] { false }, p.Shown);
        m.showBannerView();
        Assert.False(m.bannerView.IsVisible);
    }

    [Fact]
    public void A_second_manager_in_a_later_scene_removes_itself_and_leaves_the_first_running()
    {
        using var w = new AdsWorld();
        var m = w.StartManager();
        var netA = m.Primary!;
        // Taken before the second manager exists, so the later comparison catches a repeated
        // initialisation of the network.
        int inits = AdsWorld.Count(netA.Calls, "init", AdFormat.Banner);
        AdsManager? second = null;
        w.T.World.Scenes.Register("Later", _ => second = w.MakeManager(AdsWorld.FastScript()));
        w.T.World.Scenes.LoadScene("Later");
        w.Step(10);

        Assert.NotNull(second);
        // The C# reference is still set while the engine object is destroyed, so IsAlive is the
        // test that matters. The null Primary shows it went before creating a network.
        Assert.False(EngineObject.IsAlive(second));
        Assert.Null(second!.Primary);
        Assert.Same(m, AdsManager.ins);
        Assert.True(EngineObject.IsAlive(m));
        Assert.Same(netA, m.Primary);
        Assert.Equal(inits, AdsWorld.Count(netA.Calls, "init", AdFormat.Banner));

        // The survivor still serves.
        w.Wait(5);
        var p = new Placement();
        m.ShowAdsAndLoading(true, p.Cb, p.Close);
        Assert.Equal(new[] { true }, p.Shown);
    }

    [Fact]
    public void Every_placement_gets_exactly_one_of_false_or_true_then_close()
    {
        using var w = new AdsWorld();
        StaticGameConfig.interstitialGap = 1;
        StaticGameConfig.interstitialGap2 = 2;
        var s = AdsWorld.FastScript();
        var m = w.StartManager(s);
        // A fixed seed makes the same sequence of outcomes and waits on each run, so a failure can
        // be reproduced.
        var rng = new Random(5);
        var outcomes = new[] { StandInShowOutcome.Complete, StandInShowOutcome.CloseEarly, StandInShowOutcome.FailToPresent };
        var placements = new List<Placement>();
        w.Wait(5);
        for (int i = 0; i < 60; i++)
        {
            w.NetA.interstitial.show = outcomes[rng.Next(3)];
            w.NetB.interstitial.show = outcomes[rng.Next(3)];
            w.NetA.interstitial.loadSucceeds = rng.Next(3) > 0;
            w.NetA.eventsTwice = w.NetB.eventsTwice = rng.Next(2) == 0;
            var p = new Placement();
            placements.Add(p);
            m.ShowAdsAndLoading(rng.Next(2) == 0, p.Cb, p.Close);
            // Checked before time moves, so the answer has to come from inside the call.
            Assert.Single(p.Shown);
            // Waits of up to 1.5 seconds against gaps of 1 and 2 make some requests early and
            // others due.
            w.Wait(rng.NextDouble() * 1.5);
        }
        w.Wait(2);
        Assert.All(placements, p => Assert.Equal(p.Shown[0] ? 1 : 0, p.Closed));
        // These two checks keep the rule above from passing on a run that only ever refused or
        // only ever showed.
        Assert.Contains(placements, p => p.Shown[0]);
        Assert.Contains(placements, p => !p.Shown[0]);
    }
}
