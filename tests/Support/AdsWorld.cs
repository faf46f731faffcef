using BeatDuel.Engine;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;

namespace BeatDuel.Tests.Game.Ads;

/// <summary>
/// A test world for the ads: the loading overlay and the stand-in ad templates registered, and frame
/// steps that first let the stand-in networks' worker callbacks land, so an event raised in one frame
/// is handled in the next.
/// </summary>
internal sealed class AdsWorld : IDisposable
{
    public TestWorld T { get; }
    public AdsManager? M { get; private set; }
    public int MainThreadId { get; } = Environment.CurrentManagedThreadId;

    public AdsWorld(string? dataDir = null, int screenWidth = 1280, int screenHeight = 720)
    {
        T = new TestWorld(dataDir);
        T.World.ScreenWidth = screenWidth;
        T.World.ScreenHeight = screenHeight;
        // A developer's environment must not make these tests a development run.
        RemoteConfig.isDevelopmentRun = false;
        CoreTemplates.Register(T.World);
        AdsTemplates.Register(T.World);
    }

    /// <summary>Fast stand-ins: start in 1 frame, load in 2, half-second countdowns, early close at 0.2 s.</summary>
    public static StandInAdsScript FastScript()
    {
        var s = new StandInAdsScript();
        foreach (var name in new[] { AdsManager.PrimaryNetworkName, AdsManager.SecondaryNetworkName })
        {
            var n = s.Network(name);
            n.initFrames = 1;
            foreach (var f in new[] { n.banner, n.interstitial, n.rewarded, n.rewardedInterstitial })
            {
                f.loadFrames = 2;
                f.seconds = 0.5f;
                f.closeAfter = 0.2f;
            }
        }
        return s;
    }

    /// <summary>Creates the manager as a scene would (its fields set before it wakes) and lets both networks load.</summary>
    public AdsManager StartManager(StandInAdsScript? script = null, bool waitForLoads = true)
    {
        var m = MakeManager(script ?? FastScript());
        M = m;
        if (waitForLoads) Step(12);
        return m;
    }

    /// <summary>Steps wait for this manager's network callbacks (a manager the test made itself).</summary>
    public void Watch(AdsManager m) => M = m;

    public AdsManager MakeManager(StandInAdsScript? script, string name = AdsManager.ObjectName)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var m = go.AddComponent<AdsManager>();
        m.script = script;
        go.SetActive(true);
        return m;
    }

    public NetworkScript NetA => M!.Primary!.Script;
    public NetworkScript NetB => M!.Secondary!.Script;

    /// <summary>Steps frames; before each, waits until the networks' worker callbacks have been posted.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            WaitForWorkers();
            T.World.Step(TestWorld.Frame);
        }
        WaitForWorkers();
    }

    /// <summary>Steps frames for this many seconds of the fake clock.</summary>
    public void Wait(double seconds) => Step((int)Math.Ceiling(seconds / TestWorld.Frame));

    public void WaitForWorkers()
    {
        if (M is null) return;
        if (M.Primary is { } p && !p.WaitForEvents(TestWorld.OffThreadMilliseconds)) throw new Xunit.Sdk.XunitException("NetA callbacks did not finish");
        if (M.Secondary is { } s && !s.WaitForEvents(TestWorld.OffThreadMilliseconds)) throw new Xunit.Sdk.XunitException("NetB callbacks did not finish");
    }

    public double Now => T.World.Time.realtimeSinceStartup;

    public static bool OverlayUp => EngineObject.FindObjectOfType<AlphaLoading>(true) != null;

    public static int Count(IReadOnlyList<AdCall> calls, string op, AdFormat format) =>
        calls.Count(c => c.Op == op && c.Format == format);

    public static int CountLog(string fragment) => Debug.History.Count(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        T.Dispose();
    }
}
