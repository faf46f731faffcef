using BeatDuel.Engine;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;

namespace BeatDuel.Bench;

/// <summary>
/// The ad manager's hand-off of network events: frames from a worker-thread event to the caller's
/// callback on the main thread (goal 1), and outcomes lost or doubled over 1,000 scripted rewarded
/// requests with random outcomes (goal 0). Frames are paced as a real frame loop would be: a frame
/// starts only once the workers have had their time, so the figures repeat.
/// </summary>
public static class AdsBench
{
    public static void Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "beatduel-bench-ads-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var world = new World(new WorldOptions { DataDir = dir, Clock = new FakeClock(), Headless = true });
        try
        {
            CoreTemplates.Register(world);
            AdsTemplates.Register(world);
            AdsManager.ins = null;
            var script = new StandInAdsScript { seed = 11 };
            foreach (var name in new[] { AdsManager.PrimaryNetworkName, AdsManager.SecondaryNetworkName })
            {
                var n = script.Network(name);
                foreach (var f in new[] { n.banner, n.interstitial, n.rewarded, n.rewardedInterstitial })
                {
                    f.loadFrames = 2;
                    f.seconds = 0.05f;
                    f.closeAfter = 0.02f;
                }
            }
            var go = new GameObject(AdsManager.ObjectName);
            go.SetActive(false);
            var m = go.AddComponent<AdsManager>();
            m.script = script;
            go.SetActive(true);
            Step(world, m, 10);

            BenchRunner.Print("ads_event_to_callback_frames", EventToCallbackFrames(world, m));
            BenchRunner.Print("ads_outcomes_lost_or_doubled", LostOrDoubled(world, m, script, 1000));
        }
        finally
        {
            world.Dispose();
            Analytics.Flush();
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    /// <summary>The worst, over 200 rewarded ads, of the frames between the network's closed event and the success callback.</summary>
    static double EventToCallbackFrames(World world, AdsManager m)
    {
        int worst = 0;
        for (int trial = 0; trial < 200; trial++)
        {
            StepUntil(world, m, () => m.rewardedAd is { } ad && ad.CanShowAd(), 120);
            int callbackFrame = -1, eventFrame = -1;
            m.ShowRewardedAd(() =>
            {
                callbackFrame = world.Time.frameCount;
                eventFrame = m.Primary!.LastRaiseFrame;
            });
            StepUntil(world, m, () => callbackFrame >= 0, 600);
            if (callbackFrame < 0) return double.PositiveInfinity;
            worst = Math.Max(worst, callbackFrame - eventFrame);
        }
        return worst;
    }

    /// <summary>Requests with random networks, formats, show results and repeated events: how many got other than one outcome.</summary>
    static double LostOrDoubled(World world, AdsManager m, StandInAdsScript script, int requests)
    {
        var rng = new Random(3);
        var outcomes = new[] { StandInShowOutcome.Complete, StandInShowOutcome.CloseEarly, StandInShowOutcome.FailToPresent };
        var counts = new int[requests];
        var a = script.Network(AdsManager.PrimaryNetworkName);
        var b = script.Network(AdsManager.SecondaryNetworkName);
        for (int i = 0; i < requests; i++)
        {
            foreach (var f in new[] { a.rewarded, b.rewarded, a.interstitial, b.interstitial, a.rewardedInterstitial })
            {
                f.loadSucceeds = rng.Next(4) > 0;
                f.show = outcomes[rng.Next(outcomes.Length)];
                f.seconds = (float)(rng.NextDouble() * 0.2);
            }
            a.eventsTwice = rng.Next(2) == 0;
            b.eventsTwice = rng.Next(2) == 0;
            int k = i;
            Action once = () => Interlocked.Increment(ref counts[k]);
            if (rng.Next(4) == 0) m.ShowRewardedInterstitialAd(once, once, once);
            else m.ShowRewardedAd(once, once, once, true);
            StepUntil(world, m, () => Volatile.Read(ref counts[k]) > 0, 600);
            Step(world, m, rng.Next(1, 8));
        }
        // Late repeats of the last requests' events.
        Step(world, m, 60);
        int bad = 0;
        foreach (int c in counts) if (c != 1) bad++;
        return bad;
    }

    static void Step(World world, AdsManager m, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            m.Primary?.WaitForEvents();
            m.Secondary?.WaitForEvents();
            world.Step(1.0 / 60);
        }
    }

    static void StepUntil(World world, AdsManager m, Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !done(); i++) Step(world, m, 1);
    }
}
