using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Ads;

/// <summary>
/// A local stand-in for an ad network SDK. It serves ad objects (<see cref="CreateAd"/>,
/// <see cref="CreateBanner"/>) and, for networks that work by placement, <see cref="IsReady"/> and
/// <see cref="ShowPlacement"/>. Loads and shows follow its <see cref="Script"/>; full-screen ads
/// appear as an overlay screen in the window. Its state changes on the main thread, once per frame,
/// while every callback it makes arrives on a worker thread, in order, as real SDKs do. Every call
/// made to it is recorded in <see cref="Calls"/> (the newest <see cref="KeptCalls"/> of them).
/// </summary>
public sealed class StandInAdNetwork
{
    public string Name { get; }
    public NetworkScript Script { get; set; }

    public bool IsInitialized { get; private set; }
    public string GameId { get; private set; } = "";
    public bool TestMode { get; private set; }
    public float AppVolume { get; private set; } = 1f;

    readonly Random rng;
    readonly object callGate = new();
    /// <summary>How many of the latest calls <see cref="Calls"/> keeps: a long session must not grow the record.</summary>
    public const int KeptCalls = 1024;
    readonly RecentList<AdCall> calls = new(KeptCalls);
    readonly List<PendingLoad> loads = new();
    readonly Dictionary<string, StandInAd> placements = new(StringComparer.Ordinal);
    IPlacementListener? listener;
    int initDueFrame = -1;
    Action? initDone;
    string[] placementIds = Array.Empty<string>();
    StandInNetworkDriver? driver;

    // Callbacks run one after another on the thread pool, so they keep the order they were raised in.
    readonly object raiseGate = new();
    Task tail = Task.CompletedTask;
    int inFlight;
    int eventsRaised, eventsOnWorker;
    readonly int madeOnThread = Environment.CurrentManagedThreadId;
    // The world's own answer when there is one: a windowed start sets the game up on a worker.
    readonly MainThreadQueue? mainQueue = World.Current?.MainQueue;

    // A class: a list of a value type of our own has its code compiled on the main thread at the
    // first ad load of the start, where a list of references uses the framework's precompiled code.
    sealed class PendingLoad
    {
        public required IStandInLoadable target;
        public int dueFrame;
    }

    public StandInAdNetwork(string name, NetworkScript? script = null, int seed = 1)
    {
        Name = name;
        Script = script ?? new NetworkScript();
        rng = new Random(seed);
    }

    /// <summary>The calls made so far (the newest <see cref="KeptCalls"/>), oldest first (a copy).</summary>
    public IReadOnlyList<AdCall> Calls { get { lock (callGate) return calls.ToArray(); } }

    /// <summary>Callbacks raised so far, and how many of them ran on a thread other than the main one.</summary>
    public int EventsRaised => Volatile.Read(ref eventsRaised);
    /// <summary>The frame in which the last callback was raised (handed to its worker).</summary>
    public int LastRaiseFrame { get; private set; } = -1;
    public int EventsOnWorkerThreads => Volatile.Read(ref eventsOnWorker);

    /// <summary>The full-screen ads of this network on screen now.</summary>
    public List<StandInAdScreen> OpenScreens { get; } = new();

    // ---- start-up --------------------------------------------------------------------------------

    /// <summary>Starts the network (object style); <paramref name="onComplete"/> runs on a worker once it has started.</summary>
    public void Initialize(Action? onComplete)
    {
        Record("init", AdFormat.Banner, "");
        initDone = onComplete;
        initDueFrame = Frame + Script.initFrames;
        EnsureDriver();
    }

    /// <summary>Starts the network (placement style) with its game id; the placements load once it has started.</summary>
    public void InitializePlacements(string gameId, bool testMode, IPlacementListener? placementListener, params string[] placementIds)
    {
        Record("init", AdFormat.Interstitial, gameId + (testMode ? " test" : ""));
        GameId = gameId ?? "";
        TestMode = testMode;
        listener = placementListener;
        this.placementIds = placementIds ?? Array.Empty<string>();
        initDueFrame = Frame + Script.initFrames;
        EnsureDriver();
    }

    public void SetAppVolume(float volume)
    {
        Record("volume", AdFormat.Banner, volume.ToString(System.Globalization.CultureInfo.InvariantCulture));
        AppVolume = Math.Clamp(volume, 0f, 1f);
    }

    // ---- object style ----------------------------------------------------------------------------

    public StandInAd CreateAd(AdFormat format, string unitId)
    {
        if (format == AdFormat.Banner) throw new ArgumentException("Banners are made by CreateBanner", nameof(format));
        return new StandInAd(this, format, unitId ?? "", null);
    }

    public StandInBanner CreateBanner(string unitId) => new(this, unitId ?? "");

    // ---- placement style -------------------------------------------------------------------------

    /// <summary>The format a placement serves: "rewardedVideo" is rewarded, every other placement an interstitial.</summary>
    public static AdFormat PlacementFormat(string placementId) =>
        placementId == AdsManager.RewardedPlacement ? AdFormat.Rewarded : AdFormat.Interstitial;

    public bool IsReady(string placementId) =>
        IsInitialized && placements.TryGetValue(placementId, out var ad) && ad.CanShowAd();

    public void ShowPlacement(string placementId)
    {
        if (!placements.TryGetValue(placementId, out var ad) || !IsInitialized)
        {
            Record("show", PlacementFormat(placementId), placementId);
            var l = listener;
            Raise(() => { l?.OnPlacementError("Placement " + placementId + " is not ready"); l?.OnPlacementFinished(placementId, PlacementResult.Failed); });
            return;
        }
        ad.Show();
    }

    /// <summary>The placement's current ad object (tests reach its screen through it).</summary>
    public StandInAd? Placement(string placementId) => placements.TryGetValue(placementId, out var ad) ? ad : null;

    internal void PlacementEvent(StandInAd ad, string kind, PlacementResult result, string message)
    {
        var l = listener;
        if (l is null) return;
        string id = ad.PlacementId!;
        switch (kind)
        {
            case "ready": Raise(() => l.OnPlacementReady(id)); break;
            case "start": Raise(() => l.OnPlacementStart(id)); break;
            case "error": Raise(() => l.OnPlacementError(message)); break;
            case "finished":
                Raise(() => l.OnPlacementFinished(id, result));
                // A placement serves again once its show is over.
                ad.ResetForReload();
                ad.Load();
                break;
        }
    }

    // ---- main-thread work ------------------------------------------------------------------------

    internal static int Frame => World.Current?.Time.frameCount ?? 0;

    internal void Record(string op, AdFormat format, string unit)
    {
        lock (callGate) calls.Add(new AdCall(Frame, Name, op, format, unit));
    }

    internal void StartLoad(IStandInLoadable target)
    {
        loads.Add(new PendingLoad { target = target, dueFrame = Frame + Math.Max(0, Script.For(target.Format).loadFrames) });
        EnsureDriver();
    }

    /// <summary>Completes the loads and the start-up that are due; called once per frame. Allocates nothing when idle.</summary>
    internal void Tick()
    {
        int frame = Frame;
        if (initDueFrame >= 0 && frame >= initDueFrame)
        {
            initDueFrame = -1;
            IsInitialized = true;
            var done = initDone;
            initDone = null;
            if (done is not null) Raise(done);
            foreach (var id in placementIds)
            {
                if (placements.ContainsKey(id)) continue;
                var ad = new StandInAd(this, PlacementFormat(id), id, id);
                placements[id] = ad;
                ad.Load();
            }
        }
        for (int i = 0; i < loads.Count; i++)
        {
            if (frame < loads[i].dueFrame) continue;
            var target = loads[i].target;
            loads.RemoveAt(i--);
            var s = Script.For(target.Format);
            if (!s.loadSucceeds) target.CompleteLoad(false, "Scripted load failure");
            else if (s.fillRate < 1.0 && rng.NextDouble() >= s.fillRate) target.CompleteLoad(false, "No fill");
            else target.CompleteLoad(true, "");
        }
    }

    void EnsureDriver()
    {
        if (driver != null || World.Current is null) return;
        var go = new GameObject(Name + " (stand-in ads)");
        driver = go.AddComponent<StandInNetworkDriver>();
        driver.network = this;
        EngineObject.DontDestroyOnLoad(go);
    }

    internal void DriverGone(StandInNetworkDriver d)
    {
        if (ReferenceEquals(driver, d)) driver = null;
    }

    // ---- callbacks on a worker -------------------------------------------------------------------

    /// <summary>Runs <paramref name="callback"/> on a worker thread after every callback raised before it (twice when scripted).</summary>
    internal void Raise(Action callback)
    {
        LastRaiseFrame = Frame;
        int times = Script.eventsTwice ? 2 : 1;
        for (int n = 0; n < times; n++)
        {
            Interlocked.Increment(ref inFlight);
            lock (raiseGate)
                tail = tail.ContinueWith(_ => RunCallback(callback), CancellationToken.None,
                    TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    void RunCallback(Action callback)
    {
        try
        {
            Interlocked.Increment(ref eventsRaised);
            if (mainQueue is null ? Environment.CurrentManagedThreadId != madeOnThread : !mainQueue.IsMainThread) Interlocked.Increment(ref eventsOnWorker);
            callback();
        }
        catch (Exception ex) { Debug.LogError(Name + " (stand-in) callback failed: " + ex); }
        finally { Interlocked.Decrement(ref inFlight); }
    }

    /// <summary>Waits until every callback raised so far has run (tests, benchmarks); false on time-out.</summary>
    public bool WaitForEvents(int timeoutMs = 5000)
    {
        long until = Environment.TickCount64 + timeoutMs;
        var spin = new SpinWait();
        while (Volatile.Read(ref inFlight) != 0)
        {
            if (Environment.TickCount64 > until) return false;
            spin.SpinOnce();
        }
        return true;
    }
}
