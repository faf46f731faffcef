namespace BeatDuel.Game.Ads;

/// <summary>
/// The listener of the placement-style network. The stand-in calls it on a worker thread; the
/// listener hands what it needs to the main thread.
/// </summary>
public interface IPlacementListener
{
    void OnPlacementReady(string placementId);
    void OnPlacementStart(string placementId);
    void OnPlacementError(string message);
    void OnPlacementFinished(string placementId, PlacementResult result);
}
