using BeatDuel.Engine;

namespace BeatDuel.Game.Content;

/// <summary>App-tracking consent: the desktop asks for none, so starting the tracking does nothing.</summary>
public sealed class AppTrackingController : Behaviour
{
    public void StartTracking() { }
}

/// <summary>The consent sample of the loading scene: nothing to do on the desktop.</summary>
public sealed class AppTrackingTransparencyExample : Behaviour { }
