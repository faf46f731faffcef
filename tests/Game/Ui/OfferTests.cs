using BeatDuel.Engine;
using BeatDuel.Tests.Game.Ads;
using Xunit;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Ui;

namespace BeatDuel.Tests.Game.Ui;

/// <summary>The revive offer and the auto-shown rewarded offer against the stand-in ad networks.</summary>
public sealed class OfferTests : IDisposable
{
    readonly AdsWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Counts both outcomes side by side, so comparing the pair with (1, 0) or (0, 1) catches a
    /// doubled outcome as well as a wrong one.
    /// </summary>
    sealed class FakeGame : IReviveTarget
    {
        public int revivals, gameOvers;
        public void Revival() => revivals++;
        public void gameOver() => gameOvers++;
    }

    /// <summary>
    /// The outcome and load result are written into the script before the manager starts, so they
    /// already apply to its first load. Only the primary network's rewarded interstitial is
    /// changed.
    /// </summary>
    AdsManager Start(StandInShowOutcome show = StandInShowOutcome.Complete, bool loads = true)
    {
        var s = AdsWorld.FastScript();
        s.Network(AdsManager.PrimaryNetworkName).rewardedInterstitial.show = show;
        s.Network(AdsManager.PrimaryNetworkName).rewardedInterstitial.loadSucceeds = loads;
        return w.StartManager(s);
    }

    /// <summary>
    /// Returned switched off so the caller can attach the target or listeners first. An offer can
    /// decide during SetActive(true), and anything attached later would miss it.
    /// </summary>
    static GameObject PanelObject()
    {
        var canvas = UiBits.Canvas();
        var go = new GameObject("Offer", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        go.SetActive(false);
        return go;
    }

    (ReplayGame offer, FakeGame game) Revive()
    {
        var go = PanelObject();
        var offer = OfferPanelTemplates.BuildRevivePanel(go);
        var game = new FakeGame();
        offer.target = game;
        go.SetActive(true);
        return (offer, game);
    }

    /// <summary>
    /// Reads the primary network's call log, so the manager must have been started. It counts
    /// requests to show, including those that fail to present.
    /// </summary>
    int RewardedInterstitialShows(AdsManager m) => AdsWorld.Count(m.Primary!.Calls, "show", AdFormat.RewardedInterstitial);

    // ---- revive offer ----------------------------------------------------------------------------

    [Theory]
    [InlineData(StandInShowOutcome.Complete, 1, 0)]
    [InlineData(StandInShowOutcome.CloseEarly, 0, 1)]
    [InlineData(StandInShowOutcome.FailToPresent, 0, 1)]
    public void TheCountEndsInOneAdAndExactlyOneOutcome(StandInShowOutcome show, int revivals, int gameOvers)
    {
        var m = Start(show);
        Assert.True(m.IsRewardedInterstitialAdReady);
        var (offer, game) = Revive();
        var count = offer.txtCountDown!;
        // One frame is enough for the count to display its first number.
        w.Step();
        Assert.Equal("3", count.text!.text);
        // About 2.5 s in, the count is still running, so the panel stays on and no ad may have
        // been requested.
        w.Wait(2.5);
        Assert.True(offer.gameObject.activeSelf);
        Assert.Equal(0, RewardedInterstitialShows(m));
        // This brings the total to about 4.5 s, past the end of the count: the panel is off and
        // the ad has been asked for once.
        w.Wait(2);
        Assert.False(offer.gameObject.activeSelf);
        Assert.Equal(1, RewardedInterstitialShows(m));
        // Leaves time for the scripted ad to finish or fail. Complete then gives (1, 0), while
        // CloseEarly and FailToPresent give (0, 1).
        w.Wait(3);
        Assert.Equal((revivals, gameOvers), (game.revivals, game.gameOvers));
        Assert.True(offer.IsDecided);
        Assert.False(AdsWorld.OverlayUp);
    }

    [Fact]
    public void NoAdLoadedAtTheEndOfTheCountEndsTheRunAtOnce()
    {
        var m = Start(loads: false);
        Assert.False(m.IsRewardedInterstitialAdReady);
        var (offer, game) = Revive();
        // Only the count needs to pass; with no ad to wait for, the game over must already be
        // there.
        w.Wait(4.2);
        Assert.Equal((0, 1), (game.revivals, game.gameOvers));
        Assert.Equal(0, RewardedInterstitialShows(m));
        Assert.False(AdsWorld.OverlayUp);
        Assert.False(offer.gameObject.activeSelf);
    }

    [Fact]
    public void SkipEndsTheRunOnceAndTheCountNeverReachesItsEnd()
    {
        var m = Start();
        var (offer, game) = Revive();
        w.Wait(1);
        offer.Skip();
        // The second call comes after the decision and must leave the pair at (0, 1), not (0, 2).
        offer.Skip();
        // Runs past the moment the count would have ended, so a count left running would show up
        // as an ad request or a second game over.
        w.Wait(5);
        Assert.Equal((0, 1), (game.revivals, game.gameOvers));
        Assert.False(offer.txtCountDown!.isRunning);
        Assert.Equal(0, RewardedInterstitialShows(m));
        Assert.False(offer.gameObject.activeSelf);
    }

    [Fact]
    public void EscapeDuringTheCountSkips()
    {
        var m = Start();
        var (offer, game) = Revive();
        w.Wait(1);
        UiBits.Tap(w.T, KeyCode.Escape);
        w.Wait(5);
        Assert.Equal((0, 1), (game.revivals, game.gameOvers));
        Assert.Equal(0, RewardedInterstitialShows(m));
    }

    [Fact]
    public void EscapeDuringTheAdClosesItEarlyAndTheRunEndsOnce()
    {
        var s = AdsWorld.FastScript();
        // Manual keeps the ad out until something closes it, so the offer is still waiting when
        // Escape is pressed.
        s.Network(AdsManager.PrimaryNetworkName).rewardedInterstitial.show = StandInShowOutcome.Manual;
        var m = w.StartManager(s);
        var (offer, game) = Revive();
        w.Wait(4.2);
        Assert.Equal(1, RewardedInterstitialShows(m));
        Assert.True(offer.IsWaitingForAd);
        UiBits.Tap(w.T, KeyCode.Escape);
        w.Wait(1);
        // By now the run has been ended, so this press must not add a second game over.
        UiBits.Tap(w.T, KeyCode.Escape);
        w.Wait(1);
        Assert.Equal((0, 1), (game.revivals, game.gameOvers));
        Assert.False(offer.IsWaitingForAd);
    }

    [Fact]
    public void PressesWhileTheAdIsOutAskForNothingMoreAndChangeNothing()
    {
        var s = AdsWorld.FastScript();
        // Long enough for the ad to be still out at 4.2 s, and short enough for it to complete
        // within the 3 s waited afterwards.
        s.Network(AdsManager.PrimaryNetworkName).rewardedInterstitial.seconds = 1.5f;
        var m = w.StartManager(s);
        var (offer, game) = Revive();
        w.Wait(4.2);
        Assert.True(offer.IsWaitingForAd);
        // Neither call may take effect while the ad is out: a second request would raise the show
        // count to 2, and a skip would add a game over to the revival.
        offer.ShowAdsRewardToRevival();
        offer.Skip();
        w.Wait(3);
        Assert.Equal(1, RewardedInterstitialShows(m));
        Assert.Equal((1, 0), (game.revivals, game.gameOvers));
    }

    [Fact]
    public void SwitchingThePanelOffAndOnRestartsTheCountAtThree()
    {
        Start();
        var (offer, game) = Revive();
        w.Wait(2.2);
        Assert.Equal("1", offer.txtCountDown!.text!.text);
        // No frame runs between switching off, switching on and the next check, so the reset to 3
        // has to happen on enabling.
        offer.gameObject.SetActive(false);
        offer.gameObject.SetActive(true);
        Assert.Equal("3", offer.txtCountDown.text.text);
        // Continuing the old count would make 2.2 + 2.5 = 4.7 s and end the offer; a fresh one is
        // still running at 2.5 s.
        w.Wait(2.5);
        Assert.True(offer.gameObject.activeSelf);
        Assert.Equal((0, 0), (game.revivals, game.gameOvers));
    }

    [Fact]
    public void WithoutATargetTheGameBeingPlayedIsAskedAndAMissingOneIsLogged()
    {
        Start(loads: false);
        var go = PanelObject();
        var offer = OfferPanelTemplates.BuildRevivePanel(go);
        go.SetActive(true);
        offer.Skip();
        Assert.True(Debug.HistoryContains("ReplayGame: no game to revive or end", LogLevel.Error));
    }

    // ---- auto-shown rewarded offer ---------------------------------------------------------------

    (RewardFullAutoShow offer, int[] counts) Auto()
    {
        var go = PanelObject();
        var offer = OfferPanelTemplates.BuildRewardAutoPanel(go);
        // Index 0 counts onAutoRun and index 1 counts onSkip, so { 0, 1 } means skipped exactly
        // once.
        var counts = new int[2];
        offer.onAutoRun.AddListener(() => counts[0]++);
        offer.onSkip.AddListener(() => counts[1]++);
        go.SetActive(true);
        return (offer, counts);
    }

    [Fact]
    public void NothingLoadedWhenShownSkipsBeforeTheFirstFrame()
    {
        var m = Start(loads: false);
        var (offer, counts) = Auto();
        // Checked without stepping the world: the skip must already have been raised inside
        // SetActive(true).
        Assert.False(offer.gameObject.activeSelf);
        Assert.Equal(new[] { 0, 1 }, counts);
        Assert.False(offer.txtCountDown!.isRunning);
        w.Wait(5);
        Assert.Equal(new[] { 0, 1 }, counts);
        Assert.Equal(0, RewardedInterstitialShows(m));
    }

    [Theory]
    [InlineData(StandInShowOutcome.Complete, 1, 0)]
    [InlineData(StandInShowOutcome.CloseEarly, 0, 1)]
    [InlineData(StandInShowOutcome.FailToPresent, 0, 1)]
    public void TheAutoOfferRaisesOneEvent(StandInShowOutcome show, int runs, int skips)
    {
        Start(show);
        var (offer, counts) = Auto();
        Assert.True(offer.gameObject.activeSelf);
        w.Wait(8);
        Assert.Equal(new[] { runs, skips }, counts);
        Assert.False(offer.gameObject.activeSelf);
    }

    [Fact]
    public void AnAdGoneByTheEndOfTheCountSkipsOnceAndEndsTheOverlay()
    {
        var m = Start();
        var (offer, counts) = Auto();
        // Another placement plays the loaded ad, and no new one loads.
        w.NetA.rewardedInterstitial.loadSucceeds = false;
        // The flag above is cleared first so that the reload after this show fails. The offer was
        // switched on while an ad was ready, so it has to check again when its count ends.
        m.ShowRewardedInterstitialAd(null, null, null);
        w.Wait(2);
        Assert.False(m.IsRewardedInterstitialAdReady);
        w.Wait(3);
        Assert.Equal(new[] { 0, 1 }, counts);
        Assert.False(offer.gameObject.activeSelf);
        Assert.False(AdsWorld.OverlayUp);
    }

    [Fact]
    public void SkipDuringTheCountRaisesOnSkipOnceAndAsksForNoAd()
    {
        var m = Start();
        var (offer, counts) = Auto();
        w.Wait(1);
        offer.Skip();
        offer.Skip();
        w.Wait(5);
        Assert.Equal(new[] { 0, 1 }, counts);
        Assert.Equal(0, RewardedInterstitialShows(m));
    }

    [Fact]
    public void WithoutHandlersTheOfferStillEndsSwitchedOff()
    {
        Start();
        var go = PanelObject();
        var offer = OfferPanelTemplates.BuildRewardAutoPanel(go);
        go.SetActive(true);
        // Covers the count and the whole ad, with no listener on either event.
        w.Wait(8);
        Assert.False(go.activeSelf);
        Assert.True(offer.IsDecided);
        Assert.False(AdsWorld.OverlayUp);
    }
}
