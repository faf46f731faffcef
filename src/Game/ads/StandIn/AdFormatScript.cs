namespace BeatDuel.Game.Ads;

/// <summary>
/// What a stand-in network does for one ad format: whether a load succeeds and after how many frames,
/// its fill rate, how a show ends, and the countdown. Read at each load and show, so a test may change
/// it at any time.
/// </summary>
public sealed class AdFormatScript
{
    public bool loadSucceeds = true;
    public int loadFrames = 30;
    /// <summary>Chance that a load that would succeed has an ad to fill it (0..1).</summary>
    public double fillRate = 1.0;
    public StandInShowOutcome show = StandInShowOutcome.Complete;
    /// <summary>Length of the countdown in seconds of real time; a rewarded ad pays at its end.</summary>
    public float seconds = 5f;
    /// <summary>For <see cref="StandInShowOutcome.CloseEarly"/>: when the ad is closed, in seconds (before the countdown ends).</summary>
    public float closeAfter = 1.5f;
    /// <summary>Banner only: reported width in pixels; negative means the full screen width.</summary>
    public int width = -1;
    /// <summary>Banner only: reported height in pixels; 0 or less means an adaptive height from the width.</summary>
    public int height;

    public AdFormatScript Clone() => (AdFormatScript)MemberwiseClone();
}
