using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;

namespace BeatDuel.Tests.Game.Ads;

/// <summary>Rewarded requests: every way down the fallback chain ends in exactly one outcome, on the main thread.</summary>
public class RewardedChainTests
{
    /// <summary>
    /// Member order is the fallback order, because Script casts a member to an index into its chain
    /// array. Reordering one without the other would script the wrong ad.
    /// </summary>
    public enum Serve { Primary, SecondaryVideo, Interstitial, SecondaryDefault, Nothing }

    /// <summary>Leaves only the formats that come before <paramref name="serve"/> in the chain unable to load.</summary>
    static StandInAdsScript Script(Serve serve, StandInShowOutcome outcome, bool eventsTwice = false)
    {
        var s = AdsWorld.FastScript();
        var a = s.Network(AdsManager.PrimaryNetworkName);
        var b = s.Network(AdsManager.SecondaryNetworkName);
        // Both networks get the same setting, so repeated events are exercised whichever network
        // ends up serving.
        a.eventsTwice = b.eventsTwice = eventsTwice;
        // Must match the order of Serve: primary rewarded, secondary rewarded, primary
        // interstitial, secondary interstitial.
        var chain = new[] { a.rewarded, b.rewarded, a.interstitial, b.interstitial };
        for (int i = 0; i < chain.Length; i++)
        {
            // For Interstitial (2), entries 0 and 1 fail to load, entry 2 gets the outcome and
            // entry 3 keeps its script. For Nothing (4), all four indexes are below 4, so every
            // load fails and the outcome is unused.
            if (i < (int)serve) chain[i].loadSucceeds = false;
            else if (i == (int)serve) chain[i].show = outcome;
        }
        return s;
    }

    /// <summary>
    /// The last column is the one "ad" analytics event the row must leave behind, with null meaning
    /// none at all. A rewarded video that is skipped or fails to present leaves none, while an
    /// interstitial leaves its show event even when it cannot present.
    /// </summary>
    [Theory]
    [InlineData(Serve.Primary, StandInShowOutcome.Complete, RewardOutcome.Success, "show:rewarded_video:neta")]
    [InlineData(Serve.Primary, StandInShowOutcome.CloseEarly, RewardOutcome.Skip, null)]
    [InlineData(Serve.Primary, StandInShowOutcome.FailToPresent, RewardOutcome.Failure, null)]
    [InlineData(Serve.SecondaryVideo, StandInShowOutcome.Complete, RewardOutcome.Success, "show:rewarded_video:netb")]
    [InlineData(Serve.SecondaryVideo, StandInShowOutcome.CloseEarly, RewardOutcome.Skip, null)]
    [InlineData(Serve.SecondaryVideo, StandInShowOutcome.FailToPresent, RewardOutcome.Failure, null)]
    // An interstitial shown as the reward pays when it closes, even closed at once; one that cannot present does not.
    [InlineData(Serve.Interstitial, StandInShowOutcome.Complete, RewardOutcome.Success, "show:interstitial:neta")]
    [InlineData(Serve.Interstitial, StandInShowOutcome.CloseEarly, RewardOutcome.Success, "show:interstitial:neta")]
    [InlineData(Serve.Interstitial, StandInShowOutcome.FailToPresent, RewardOutcome.Failure, "show:interstitial:neta")]
    // The default placement pays when it finishes, unless its show failed.
    [InlineData(Serve.SecondaryDefault, StandInShowOutcome.Complete, RewardOutcome.Success, "show:interstitial:netb")]
    [InlineData(Serve.SecondaryDefault, StandInShowOutcome.CloseEarly, RewardOutcome.Success, "show:interstitial:netb")]
    [InlineData(Serve.SecondaryDefault, StandInShowOutcome.FailToPresent, RewardOutcome.Failure, "show:interstitial:netb")]
    [InlineData(Serve.Nothing, StandInShowOutcome.Complete, RewardOutcome.Failure, "failed_show:rewarded_video:neta")]
    public void Each_row_of_the_chain_gives_one_outcome_on_the_main_thread(Serve serve, StandInShowOutcome show, RewardOutcome expected, string? adEvent)
    {
        // Each row runs in a fresh world with single and then doubled network events, and the
        // expectations are the same for both.
        foreach (bool twice in new[] { false, true })
        {
            using var w = new AdsWorld();
            var m = w.StartManager(Script(serve, show, twice));
            var p = new OutcomeProbe();

            m.ShowRewardedAd(p.OnSuccess, p.OnFail, p.OnSkip);
            // Only "nothing to show" answers before the call returns, and then without an overlay.
            Assert.Equal(serve == Serve.Nothing ? 1 : 0, p.Total);
            // The overlay goes up within the call itself, so the player is covered before the
            // first frame passes.
            Assert.Equal(serve != Serve.Nothing, AdsWorld.OverlayUp);

            w.Wait(1.5);
            Assert.Equal(expected, p.Only);
            // The networks raise their events on worker threads, so a callback run straight from
            // such an event would record a different id here.
            Assert.All(p.Threads, id => Assert.Equal(w.MainThreadId, id));
            Assert.False(m.HasOpenRewardRequest);
            Assert.Equal(0, m.LiveShowCount);
            Assert.False(AdsWorld.OverlayUp);
            Assert.True(m.isShowBanner, "every outcome asks the banner back");
            var adEvents = Analytics.Events.Where(e => e.Kind == "ad").Select(e => e.Name).ToArray();
            // The whole array is compared, so a second event fails the row as surely as a wrong
            // name.
            Assert.Equal(adEvent is null ? Array.Empty<string>() : new[] { adEvent }, adEvents);

            // More time passes after the outcome so that a late or repeated event would raise the
            // total to 2.
            w.Wait(1);
            Assert.Equal(1, p.Total);
        }
    }

    [Fact]
    public void Nothing_to_show_fails_once_before_returning_and_a_later_failed_load_stays_silent()
    {
        using var w = new AdsWorld();
        var m = w.StartManager(Script(Serve.Nothing, StandInShowOutcome.Complete));
        // Start-up has its own load requests, so the count is taken beforehand and the test looks
        // only at the difference.
        int loads = AdsWorld.Count(m.Primary!.Calls, "load", AdFormat.Rewarded);
        var p = new OutcomeProbe();

        m.ShowRewardedAd(p.OnSuccess, p.OnFail, p.OnSkip);
        Assert.Equal(1, p.Fail);
        // Finding nothing to show asks for exactly one new rewarded load, which the script makes
        // fail as well.
        Assert.Equal(loads + 1, AdsWorld.Count(m.Primary.Calls, "load", AdFormat.Rewarded));
        Assert.True(Debug.HistoryContains("No video available"));

        w.Step(10);
        // The log line proves that the failed load was handled. Without it, the unchanged total
        // below could just mean that the failure had not arrived yet.
        Assert.True(Debug.HistoryContains("Fail to load. Try load again"));
        Assert.Equal(1, p.Total);
    }

    [Fact]
    public void After_a_success_a_failed_reload_runs_none_of_the_finished_callbacks()
    {
        using var w = new AdsWorld();
        var m = w.StartManager(Script(Serve.Primary, StandInShowOutcome.Complete));
        // Switched off only after start-up, so the first ad can be shown and it is the reload
        // after it that fails.
        w.NetA.rewarded.loadSucceeds = false;
        var p = new OutcomeProbe();

        m.ShowRewardedAd(p.OnSuccess, p.OnFail, p.OnSkip);
        w.Wait(1.2);
        Assert.Equal(1, p.Success);
        // These steps let the reload fail after the request is finished; callbacks still held from
        // that request would then raise the total to 2.
        w.Step(10);
        Assert.True(Debug.HistoryContains("Fail to load. Try load again"));
        Assert.Equal(1, p.Total);
    }

    [Fact]
    public void A_failed_load_of_an_ad_that_is_not_showing_leaves_the_open_request_alone()
    {
        using var w = new AdsWorld();
        var s = Script(Serve.Primary, StandInShowOutcome.Complete);
        // The primary rewarded ad is still loading when the request comes, and its load fails mid-show.
        s.Network(AdsManager.PrimaryNetworkName).rewarded.loadFrames = 40;
        s.Network(AdsManager.PrimaryNetworkName).rewarded.loadSucceeds = false;
        // Keeps the secondary video on screen long enough for the primary's load failure to arrive
        // while it is showing.
        s.Network(AdsManager.SecondaryNetworkName).rewarded.seconds = 1.5f;
        var m = w.StartManager(s);
        var p = new OutcomeProbe();

        m.ShowRewardedAd(p.OnSuccess, p.OnFail, p.OnSkip);
        // The primary ad is not loaded yet, so the request falls through to the secondary
        // network's video.
        Assert.Equal(1, AdsWorld.Count(m.Secondary!.Calls, "show", AdFormat.Rewarded));
        // 45 steps go past the 40-frame load, so its failure has been handled by the time of the
        // checks below.
        w.Step(45);
        Assert.True(Debug.HistoryContains("Fail to load. Try load again"));
        Assert.Equal(0, p.Total);
        // A load failure may end a request only if it concerns the ad on show. Ending it here
        // would report a failure for a video the player is still watching.
        Assert.True(m.HasOpenRewardRequest);
        Assert.True(AdsWorld.OverlayUp);

        w.Wait(1.5);
        Assert.Equal(RewardOutcome.Success, p.Only);
    }

    [Fact]
    public void Events_repeated_from_worker_threads_reach_the_caller_once_on_the_main_thread()
    {
        using var w = new AdsWorld();
        // A manual ad leaves its ending to the test, so the handler calls below are what settles
        // the request.
        var s = Script(Serve.Primary, StandInShowOutcome.Manual);
        var m = w.StartManager(s);
        var p = new OutcomeProbe();
        m.ShowRewardedAd(p.OnSuccess, p.OnFail, p.OnSkip);
        var ad = m.rewardedAd!;
        Assert.NotNull(ad.Screen);

        // The reward comes before the close, as a close without a reward counts as a skip. Each is
        // sent twice to imitate a network that repeats itself.
        var first = Task.Run(() =>
        {
            m.HandleRewardBasedVideoRewarded(ad, EventArgs.Empty);
            m.HandleRewardBasedVideoRewarded(ad, EventArgs.Empty);
            m.HandleRewardBasedVideoClosed(ad, EventArgs.Empty);
            m.HandleRewardBasedVideoClosed(ad, EventArgs.Empty);
        });
        // Waiting fixes the order: the reward and first closes are in before the late events below
        // start.
        first.Wait();
        // These two run at the same time, so either may arrive first, and the result must not
        // depend on which does.
        Task.WaitAll(Task.Run(() => m.HandleRewardBasedVideoClosed(ad, EventArgs.Empty)),
                     Task.Run(() => m.HandleRewardBasedVideoFailedToLoad(ad, new AdErrorEventArgs("late"))));
        // Although all handlers have returned, nothing has reached the caller: the outcome is
        // delivered by the next step, on the main thread.
        Assert.Equal(0, p.Total);
        w.Step();
        Assert.Equal(RewardOutcome.Success, p.Only);
        Assert.Equal(w.MainThreadId, p.Threads.Single());

        // The real close of the still-open screen comes last and finds the request finished.
        ad.Screen!.Close();
        w.Step(3);
        Assert.Equal(1, p.Total);
    }

    [Fact]
    public void A_caller_without_a_skip_callback_sees_nothing_on_a_skip_and_the_overlay_still_ends()
    {
        using var w = new AdsWorld();
        var m = w.StartManager(Script(Serve.Primary, StandInShowOutcome.CloseEarly));
        var p = new OutcomeProbe();
        // The skip callback is left out, and the closed-early ad must still clear the request.
        m.ShowRewardedAd(p.OnSuccess, p.OnFail);
        w.Wait(1.5);
        // A skip without a skip callback is not turned into a failure.
        Assert.Equal(0, p.Total);
        Assert.False(m.HasOpenRewardRequest);
        Assert.False(AdsWorld.OverlayUp);
    }

    [Fact]
    public void A_callback_that_opens_the_next_request_keeps_its_ad_and_overlay()
    {
        using var w = new AdsWorld();
        var m = w.StartManager(Script(Serve.Interstitial, StandInShowOutcome.Complete));
        var second = new OutcomeProbe();
        // The second request is opened from inside the first one's success callback, while the
        // manager is still finishing the first. Clean-up that ran after the callback and cleared
        // the request or overlay would destroy the new one.
        m.ShowRewardedAd(() => m.ShowRewardedAd(second.OnSuccess, second.OnFail, second.OnSkip));
        // The wait ends after the first ad has closed but before the second has, so the second
        // request is caught while open.
        w.Wait(0.7);
        // The first success opened the second request on the reloaded interstitial.
        Assert.True(m.HasOpenRewardRequest);
        Assert.Equal(2, AdsWorld.Count(m.Primary!.Calls, "show", AdFormat.Interstitial));
        Assert.True(AdsWorld.OverlayUp);
        w.Wait(1.5);
        Assert.Equal(RewardOutcome.Success, second.Only);
        Assert.False(AdsWorld.OverlayUp);
    }

    [Fact]
    public void While_an_ad_is_on_screen_new_requests_fail_at_once_and_the_first_keeps_its_outcome()
    {
        using var w = new AdsWorld();
        var m = w.StartManager(Script(Serve.Primary, StandInShowOutcome.Complete));
        // Gives the rewarded interstitial time to load, so its refusal below is caused by the ad
        // on screen and not by a missing one.
        w.Wait(5);
        var first = new OutcomeProbe();
        m.ShowRewardedAd(first.OnSuccess, first.OnFail, first.OnSkip);

        var second = new OutcomeProbe();
        var third = new OutcomeProbe();
        m.ShowRewardedAd(second.OnSuccess, second.OnFail, second.OnSkip);
        m.ShowRewardedInterstitialAd(third.OnSuccess, third.OnFail, third.OnSkip);
        Assert.Equal(RewardOutcome.Failure, second.Only);
        Assert.Equal(RewardOutcome.Failure, third.Only);
        // The refused request did not use up the loaded ad.
        Assert.True(m.IsRewardedInterstitialAdReady);
        var shown = new List<bool>();
        m.ShowAdsAndLoading(true, shown.Add);
        // The list holds one entry per call, so this checks that the callback ran once, with
        // false, before the method returned.
        Assert.Equal(new[] { false }, shown);

        w.Wait(1.2);
        Assert.Equal(RewardOutcome.Success, first.Only);
        Assert.Equal(1, second.Total);
        Assert.Equal(1, third.Total);
    }

    /// <summary>
    /// Columns are the scripted show, the outcome the caller hears, and whether another ad is ready
    /// some frames later.
    /// </summary>
    public static TheoryData<StandInShowOutcome, RewardOutcome, bool> RewardedInterstitialRows => new()
    {
        { StandInShowOutcome.Complete, RewardOutcome.Success, true },
        { StandInShowOutcome.CloseEarly, RewardOutcome.Skip, true },
        // Failing to present requests nothing: the next show request that finds none does.
        { StandInShowOutcome.FailToPresent, RewardOutcome.Failure, false },
    };

    [Theory]
    [MemberData(nameof(RewardedInterstitialRows))]
    public void Rewarded_interstitial_outcomes(StandInShowOutcome show, RewardOutcome expected, bool readyAgain)
    {
        using var w = new AdsWorld();
        var s = AdsWorld.FastScript();
        s.Network(AdsManager.PrimaryNetworkName).rewardedInterstitial.show = show;
        var m = w.StartManager(s);
        Assert.True(m.IsRewardedInterstitialAdReady);
        var p = new OutcomeProbe();

        m.ShowRewardedInterstitialAd(p.OnSuccess, p.OnFail, p.OnSkip);
        // Showing uses the ad up at once, so readiness drops before any outcome is known.
        Assert.False(m.IsRewardedInterstitialAdReady);
        Assert.Equal(0, p.Total);
        w.Wait(1.2);
        Assert.Equal(expected, p.Only);
        Assert.Equal(w.MainThreadId, p.Threads.Single());
        // On success the caller ends the overlay itself; failure and skip end it here.
        Assert.Equal(expected == RewardOutcome.Success, AdsWorld.OverlayUp);
        // Ten steps leave room for a reload where one was requested, and for a stray second
        // outcome to show up in the total.
        w.Step(10);
        Assert.Equal(readyAgain, m.IsRewardedInterstitialAdReady);
        Assert.Equal(1, p.Total);
    }

    [Fact]
    public void Rewarded_interstitial_with_none_loaded_fails_at_once_and_stays_unready_until_a_load_completes()
    {
        using var w = new AdsWorld();
        var s = AdsWorld.FastScript();
        s.Network(AdsManager.PrimaryNetworkName).rewardedInterstitial.loadSucceeds = false;
        var m = w.StartManager(s);
        Assert.False(m.IsRewardedInterstitialAdReady);
        // The load made at start-up is already counted, so the check below can demand exactly one
        // more.
        int loads = AdsWorld.Count(m.Primary!.Calls, "load", AdFormat.RewardedInterstitial);
        var p = new OutcomeProbe();

        m.ShowRewardedInterstitialAd(p.OnSuccess, p.OnFail, p.OnSkip);
        Assert.Equal(1, p.Fail);
        Assert.True(Debug.HistoryContains("No reward full video available"));
        Assert.Equal(loads + 1, AdsWorld.Count(m.Primary.Calls, "load", AdFormat.RewardedInterstitial));
        // The event carries the rewarded interstitial's unit id in its text, although its name
        // says rewarded_video.
        Assert.Contains(Analytics.Events, e => e.Name == "failed_show:rewarded_video:neta" && e.Text == m.rewardedInterstitialUnitId);
        w.Step(10);
        Assert.False(m.IsRewardedInterstitialAdReady);

        w.NetA.rewardedInterstitial.loadSucceeds = true;
        // Changing the script starts no load, so readiness can return only through a new request.
        m.RequestRewardedInterstitial();
        w.Step(4);
        Assert.True(m.IsRewardedInterstitialAdReady);
        // The late successful load does not reopen the request that already failed.
        Assert.Equal(1, p.Total);
    }

    [Fact]
    public void A_reward_delivered_twice_pays_once_and_runs_its_wrap_up_once()
    {
        using var w = new AdsWorld();
        var m = w.StartManager(Script(Serve.Primary, StandInShowOutcome.Manual));
        var p = new OutcomeProbe();
        m.ShowRewardedAd(p.OnSuccess, p.OnFail, p.OnSkip);
        w.Step(2);
        // Banner log lines written so far are set aside, so that only those caused by the reward
        // are measured.
        int banners = AdsWorld.CountLog("showBannerView");
        // A network that reports its reward twice: both reports are handed to the next frame.
        m.Reward();
        m.Reward();
        w.Step(2);
        Assert.Equal(RewardOutcome.Success, p.Only);
        // Exactly one more banner line shows that the wrap-up ran once as well. The probe alone
        // would not reveal a doubled wrap-up that called nobody.
        Assert.Equal(banners + 1, AdsWorld.CountLog("showBannerView"));
    }

    [Fact]
    public void Public_outcome_operations_act_on_the_open_request_only_once()
    {
        using var w = new AdsWorld();
        var m = w.StartManager(Script(Serve.Primary, StandInShowOutcome.Manual));
        var p = new OutcomeProbe();
        m.ShowRewardedAd(p.OnSuccess, p.OnFail, p.OnSkip);
        m.Reward();
        // Success is handed to the next frame; an error in between finds the request still open.
        Assert.Equal(0, p.Total);
        // The error settles the request as a failure, so the skip after it and the success still
        // waiting for the next frame find nothing open.
        m.RewardError();
        m.RewardSkip();
        w.Step(2);
        Assert.Equal(RewardOutcome.Failure, p.Only);
    }
}
