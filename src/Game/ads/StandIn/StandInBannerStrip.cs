using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game.Ads;

/// <summary>The visible strip of a stand-in banner: a bar at the bottom of the window, sized in pixels.</summary>
public sealed class StandInBannerStrip : Behaviour
{
    public RectTransform? strip;
    public Text? label;
    [NotCopied] string networkName = "";

    internal static StandInBannerStrip Open(StandInBanner banner)
    {
        var w = World.Current!;
        AdsTemplates.EnsureRegistered(w);
        var go = EngineObject.Instantiate(Resources.Load<GameObject>(AdsTemplates.BannerPath)!);
        go.name = banner.Network.Name + " banner (stand-in ad)";
        DontDestroyOnLoad(go);
        var s = go.GetComponent<StandInBannerStrip>()!;
        s.networkName = banner.Network.Name;
        return s;
    }

    /// <summary>Sizes the strip; only called when the banner loads or is shown or hidden.</summary>
    internal void Layout(float width, float height)
    {
        if (strip != null) strip.sizeDelta = new Vector2(width, height);
        if (label != null)
            label.text = networkName + " · Quảng cáo · AD (stand-in) · " + (int)width + "×" + (int)height;
    }
}
