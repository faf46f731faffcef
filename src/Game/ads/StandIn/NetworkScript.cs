namespace BeatDuel.Game.Ads;

/// <summary>The script of one stand-in network: a script per ad format and the start-up delay.</summary>
public sealed class NetworkScript
{
    /// <summary>Frames until the network reports that it has started.</summary>
    public int initFrames = 1;
    /// <summary>Every event is delivered twice, as some networks do.</summary>
    public bool eventsTwice;
    public AdFormatScript banner = new();
    public AdFormatScript interstitial = new();
    public AdFormatScript rewarded = new();
    public AdFormatScript rewardedInterstitial = new();

    public AdFormatScript For(AdFormat format) => format switch
    {
        AdFormat.Banner => banner,
        AdFormat.Interstitial => interstitial,
        AdFormat.Rewarded => rewarded,
        _ => rewardedInterstitial,
    };
}
