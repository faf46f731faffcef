namespace BeatDuel.Game.Backend;

/// <summary>The stage of the backend that requests go to; its name stands in the request address.</summary>
public enum BackendStage
{
    LIVE = 0,
    PREVIEW = 1,
}
