/*
 * Checks how a boost button turns a watched rewarded ad into a flag on the level controller, a
 * visible mark and an analytics event. xUnit makes a new instance for each test, so the
 * constructor builds a fresh controller holding one song, and Dispose tears the ads world down. A
 * test scripts the networks through StartAds, builds an item, steps a frame and clicks. The ad's
 * outcome arrives only while w.Wait lets time pass.
 */
using BeatDuel.Engine;
using BeatDuel.Tests.Game.Ads;
using Xunit;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Ui;

namespace BeatDuel.Tests.Game.Ui;

public sealed class BoostItemTests : IDisposable
{
    readonly AdsWorld w = new();
    readonly LevelController lc;

    public BoostItemTests()
    {
        // The static reference outlives a single test, so it is cleared before a new controller is
        // made.
        LevelController.ins = null;
        var go = new GameObject("LevelController");
        // Kept inactive until songData is set, so that code run on activation already finds the
        // song.
        go.SetActive(false);
        lc = go.AddComponent<LevelController>();
        var data = new SongData();
        data.listSong.Add(new Song { id = "night-drive", songName = "Night Drive", singer = "Luna", week = 1 });
        lc.songData = data;
        go.SetActive(true);
    }

    public void Dispose()
    {
        w.Dispose();
    }

    /// <summary>
    /// Both networks get the same script, so the outcome doesn't depend on which of them serves the
    /// ad.
    /// </summary>
    AdsManager StartAds(bool rewardedLoads = true, StandInShowOutcome show = StandInShowOutcome.Complete)
    {
        var s = AdsWorld.FastScript();
        foreach (var name in new[] { AdsManager.PrimaryNetworkName, AdsManager.SecondaryNetworkName })
        {
            var n = s.Network(name);
            n.rewarded.loadSucceeds = rewardedLoads;
            n.rewarded.show = show;
            n.interstitial.loadSucceeds = rewardedLoads;
        }
        return w.StartManager(s);
    }

    BoostItem Item(BoostType kind, bool withMark = true)
    {
        var canvas = UiBits.Canvas();
        var item = BoostItemTemplate.Build(canvas, kind, System.Numerics.Vector2.Zero);
        if (!withMark)
        {
            // The field is cleared along with the object, which leaves an item that has no mark at
            // all.
            EngineObject.DestroyImmediate(item.gInUse!);
            item.gInUse = null;
        }
        return item;
    }

    static void Click(BoostItem item) => item.GetComponent<Button>()!.Press();

    [Theory]
    [InlineData(BoostType.Health, "x2")]
    [InlineData(BoostType.SpeedDown, "x0.8")]
    [InlineData(BoostType.SpeedUp, "x2")]
    public void TheLabelShowsTheMultiplierAndTheMarkTheFlag(BoostType kind, string label)
    {
        StartAds();
        // With only this flag on, the SpeedDown row expects a visible mark and the other two a
        // hidden one.
        lc.isBoostSpeedDown = true;
        var item = Item(kind);
        w.Step();
        Assert.Equal(label, item.txtInfo!.text);
        Assert.Equal(kind == BoostType.SpeedDown, item.gInUse!.activeSelf);
    }

    [Fact]
    public void AWatchedAdSetsTheFlagShowsTheMarkAndSendsTheEvent()
    {
        StartAds();
        var item = Item(BoostType.Health);
        w.Step();
        Click(item);
        Assert.True(item.IsWaitingForAd);
        w.Wait(1.5);
        Assert.True(lc.isBoostHealth);
        Assert.True(item.gInUse!.activeSelf);
        // The event name joins the prefix, the boost type and the id of the constructor's song.
        Assert.Contains(Analytics.Events, e => e.Name == "BoostItem:Health:night-drive");
        Assert.Equal(2f, lc.GetBoostHealthRate());
    }

    [Fact]
    public void BothSpeedItemsTogetherGiveOnePointSix()
    {
        StartAds();
        var slow = Item(BoostType.SpeedDown);
        var fast = Item(BoostType.SpeedUp, withMark: false);
        w.Step();
        Click(slow);
        // The first ad must finish before the second click; the two rates then multiply, 0.8 x 2 =
        // 1.6.
        w.Wait(1.5);
        Click(fast);
        w.Wait(1.5);
        Assert.True(lc.isBoostSpeedDown && lc.isBoostSpeedUp);
        Assert.Equal(1.6f, lc.GetBoostSpeedRate(), 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFailedOrSkippedAdGrantsNothingAndTheMarkFollowsTheFlag(bool alreadyOn)
    {
        // No rewarded ad loads on either network, so the flag must keep its starting value,
        // whether on or off.
        StartAds(rewardedLoads: false);
        lc.isBoostSpeedUp = alreadyOn;
        var item = Item(BoostType.SpeedUp);
        w.Step();
        Click(item);
        w.Wait(1);
        Assert.Equal(alreadyOn, lc.isBoostSpeedUp);
        Assert.Equal(alreadyOn, item.gInUse!.activeSelf);
        Assert.False(item.IsWaitingForAd);
        Assert.DoesNotContain(Analytics.Events, e => e.Name.StartsWith(BoostItem.EventPrefix, StringComparison.Ordinal));
    }

    [Fact]
    public void ASkippedAdLeavesAnEarlierBoostMarked()
    {
        StartAds(show: StandInShowOutcome.CloseEarly);
        lc.isBoostHealth = true;
        var item = Item(BoostType.Health);
        w.Step();
        Click(item);
        w.Wait(1.5);
        Assert.True(lc.isBoostHealth);
        Assert.True(item.gInUse!.activeSelf);
    }

    [Fact]
    public void ADoublePressAsksForOneAd()
    {
        var m = StartAds();
        var item = Item(BoostType.SpeedDown);
        w.Step();
        Click(item);
        // No frame passes between the two presses, so the second one meets an item still waiting
        // for its ad.
        Click(item);
        w.Wait(1.5);
        Assert.Equal(1, AdsWorld.Count(m.Primary!.Calls, "show", AdFormat.Rewarded));
        Assert.Equal(1, Analytics.Events.Count(e => e.Name.StartsWith(BoostItem.EventPrefix, StringComparison.Ordinal)));
    }
}
