namespace BeatDuel.Game.Ads;

/// <summary>Something a stand-in network loads over a number of frames (an ad or a banner).</summary>
internal interface IStandInLoadable
{
    AdFormat Format { get; }
    /// <summary>Runs on the main thread when the load is due.</summary>
    void CompleteLoad(bool ok, string error);
}
