/*
 * Checks how a beat ticker binds and releases the game objects in its receiver list. Each test
 * fills the list while the ticker's object is inactive, activates it, steps the test world and
 * compares counters. The ticker is then destroyed and its event raised by hand through
 * ProbeTicker, which shows who is still subscribed.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Menus;

/// <summary>A component that counts the beats it follows.</summary>
public sealed class CountingReceiver : Behaviour, BeatTickReceiver
{
    public int ticks;
    public void Tick(int bpm) => ticks++;
}

/// <summary>A ticker whose beat event can be raised from outside, to see who still listens.</summary>
public sealed class ProbeTicker : BPMTick
{
    public void Raise() => RaiseTick(bpm);
}

/// <summary>The beat ticker's listed receivers: picked up when it starts, dropped when it is destroyed.</summary>
public sealed class BeatTickerTests : IDisposable
{
    readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void A_destroyed_ticker_drops_its_listed_receivers_but_not_handlers_added_by_code()
    {
        var a = new GameObject("A").AddComponent<CountingReceiver>();
        var b = new GameObject("B").AddComponent<CountingReceiver>();
        var plain = new GameObject("NoReceiver");
        var go = new GameObject("Ticker");
        go.SetActive(false);
        var ticker = go.AddComponent<ProbeTicker>();
        ticker.bpm = 120;
        // The plain object and the null entry must be passed over without keeping the beat from b,
        // which is listed after them.
        ticker.listTick.AddRange(new GameObject?[] { a.gameObject, plain, null, b.gameObject });
        int byCode = 0;
        ticker.onTick += _ => byCode++;
        go.SetActive(true);
        w.Step(60);
        Assert.InRange(a.ticks, 2, 3);
        Assert.Equal(a.ticks, b.ticks);
        Assert.Equal(a.ticks, byCode);

        int before = a.ticks;
        EngineObject.DestroyImmediate(go);
        ticker.Raise();
        Assert.Equal(before, a.ticks);
        Assert.Equal(before, b.ticks);
        // The handler added by code still counts this beat, which proves that the event was raised
        // and that the receivers stood still because they were dropped.
        Assert.Equal(before + 1, byCode);
        w.Step(60);
        Assert.Equal(before, a.ticks);
    }

    [Fact]
    public void A_receiver_listed_twice_is_called_twice_and_dropped_twice()
    {
        var a = new GameObject("A").AddComponent<CountingReceiver>();
        var go = new GameObject("Ticker");
        go.SetActive(false);
        var ticker = go.AddComponent<ProbeTicker>();
        ticker.bpm = 60;
        ticker.listTick.Add(a.gameObject);
        ticker.listTick.Add(a.gameObject);
        go.SetActive(true);
        w.Step();
        // A single step already brings the first beat, and two entries for one object make two
        // calls of it.
        Assert.Equal(2, a.ticks);
        EngineObject.DestroyImmediate(go);
        ticker.Raise();
        Assert.Equal(2, a.ticks);
    }
}
