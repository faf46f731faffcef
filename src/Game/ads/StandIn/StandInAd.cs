
namespace BeatDuel.Game.Ads;

/// <summary>
/// One full-screen ad of a stand-in network (interstitial, rewarded or rewarded interstitial). Load it,
/// wait for <see cref="OnAdLoaded"/>, show it once. Its state changes on the main thread; its events
/// arrive on a worker thread. An ad of a placement reports through the network's placement listener
/// instead of these events.
/// </summary>
public sealed class StandInAd : IStandInLoadable
{
    public StandInAdNetwork Network { get; }
    public AdFormat Format { get; }
    public string UnitId { get; }
    internal string? PlacementId { get; }

    public bool IsLoaded { get; private set; }
    public bool IsLoading { get; private set; }
    public bool WasShown { get; private set; }
    /// <summary>The overlay screen while the ad is on screen.</summary>
    public StandInAdScreen? Screen { get; internal set; }
    bool earned;

    public event System.EventHandler? OnAdLoaded;
    public event System.EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event System.EventHandler? OnAdPresented;
    public event System.EventHandler<AdErrorEventArgs>? OnAdFailedToPresent;
    public event System.EventHandler? OnAdClosed;
    public event System.EventHandler? OnUserEarnedReward;
    public event System.EventHandler? OnAdPaid;

    internal StandInAd(StandInAdNetwork network, AdFormat format, string unitId, string? placementId)
    {
        Network = network;
        Format = format;
        UnitId = unitId;
        PlacementId = placementId;
    }

    public bool CanShowAd() => IsLoaded && !WasShown;

    public void Load()
    {
        Network.Record("load", Format, UnitId);
        IsLoading = true;
        Network.StartLoad(this);
    }

    /// <summary>Shows the ad. An ad that is not loaded, or was shown already, fails to present.</summary>
    public void Show()
    {
        Network.Record("show", Format, UnitId);
        if (!CanShowAd())
        {
            FailToPresent(WasShown ? "The ad was shown already" : "The ad is not loaded");
            return;
        }
        IsLoaded = false;
        WasShown = true;
        var script = Network.Script.For(Format);
        if (script.show == StandInShowOutcome.FailToPresent)
        {
            FailToPresent("Scripted failure to present");
            return;
        }
        Screen = StandInAdScreen.Open(this, script);
        if (PlacementId is not null) Network.PlacementEvent(this, "start", PlacementResult.Completed, "");
        else
        {
            Raise(OnAdPresented);
            Raise(OnAdPaid);
        }
    }

    void IStandInLoadable.CompleteLoad(bool ok, string error)
    {
        IsLoading = false;
        if (WasShown) return;
        IsLoaded = ok;
        if (PlacementId is not null)
        {
            if (ok) Network.PlacementEvent(this, "ready", PlacementResult.Completed, "");
            else Network.PlacementEvent(this, "error", PlacementResult.Failed, PlacementId + ": " + error);
            return;
        }
        if (ok) Raise(OnAdLoaded);
        else
        {
            var handlers = OnAdFailedToLoad;
            var args = new AdErrorEventArgs(error);
            Network.Raise(() => handlers?.Invoke(this, args));
        }
    }

    /// <summary>The screen's countdown is over: a rewarded ad pays now.</summary>
    internal void CountdownDone()
    {
        if ((Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial) && !earned)
        {
            earned = true;
            if (PlacementId is null) Raise(OnUserEarnedReward);
        }
    }

    /// <summary>The screen closed; <paramref name="completed"/> when its countdown had ended.</summary>
    internal void Closed(bool completed)
    {
        Screen = null;
        if (PlacementId is not null)
            Network.PlacementEvent(this, "finished", completed || earned ? PlacementResult.Completed : PlacementResult.Skipped, "");
        else Raise(OnAdClosed);
    }

    void FailToPresent(string message)
    {
        if (PlacementId is not null)
        {
            Network.PlacementEvent(this, "error", PlacementResult.Failed, PlacementId + ": " + message);
            Network.PlacementEvent(this, "finished", PlacementResult.Failed, message);
            return;
        }
        var handlers = OnAdFailedToPresent;
        var args = new AdErrorEventArgs(message);
        Network.Raise(() => handlers?.Invoke(this, args));
    }

    internal void ResetForReload()
    {
        WasShown = false;
        IsLoaded = false;
        earned = false;
    }

    void Raise(System.EventHandler? handlers)
    {
        // The subscribers at the moment of the event, as an SDK would snapshot them.
        if (handlers is null) return;
        Network.Raise(() => handlers(this, EventArgs.Empty));
    }
}
