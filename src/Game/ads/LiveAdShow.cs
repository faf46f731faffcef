namespace BeatDuel.Game.Ads;

/// <summary>
/// A full-screen ad the manager is showing, from its show call until its end. Network events are
/// matched to it by their source (the ad object, or the placement id); an event for an ad that is
/// not live (a repeat, or a stale ad) is ignored.
/// </summary>
internal sealed class LiveAdShow
{
    public readonly object source;
    public readonly ShowPurpose purpose;
    public readonly RewardRequest? request;
    public bool earned;

    public LiveAdShow(object source, ShowPurpose purpose, RewardRequest? request)
    {
        this.source = source;
        this.purpose = purpose;
        this.request = request;
    }
}
