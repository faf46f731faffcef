using BeatDuel.Engine;

namespace BeatDuel.Game.Ads;

/// <summary>
/// The banner of a stand-in network: a strip at the bottom of the window, shown once loaded unless
/// hidden. It reports its size in pixels as an adaptive banner does: the full screen width (or the
/// scripted width) and a height that grows with the width.
/// </summary>
public sealed class StandInBanner : IStandInLoadable
{
    public StandInAdNetwork Network { get; }
    public string UnitId { get; }
    public AdFormat Format => AdFormat.Banner;

    public bool IsLoaded { get; private set; }
    /// <summary>Whether the banner is wanted on screen (banners show by default once loaded).</summary>
    public bool IsShown { get; private set; } = true;
    public bool IsVisible => IsLoaded && IsShown && strip != null && strip.gameObject.activeSelf;
    public bool IsDestroyed { get; private set; }
    StandInBannerStrip? strip;

    public event System.EventHandler? OnBannerAdLoaded;
    public event System.EventHandler<AdErrorEventArgs>? OnBannerAdLoadFailed;

    internal StandInBanner(StandInAdNetwork network, string unitId)
    {
        Network = network;
        UnitId = unitId;
    }

    /// <summary>The strip's scene object while the banner is loaded (tests and screenshots).</summary>
    public StandInBannerStrip? Strip => strip;

    public void Load()
    {
        Network.Record("load", AdFormat.Banner, UnitId);
        if (IsDestroyed) return;
        Network.StartLoad(this);
    }

    public void Show()
    {
        Network.Record("show", AdFormat.Banner, UnitId);
        IsShown = true;
        Apply();
    }

    public void Hide()
    {
        Network.Record("hide", AdFormat.Banner, UnitId);
        IsShown = false;
        Apply();
    }

    public void Destroy()
    {
        Network.Record("destroy", AdFormat.Banner, UnitId);
        IsDestroyed = true;
        IsLoaded = false;
        if (strip != null) EngineObject.Destroy(strip.gameObject);
        strip = null;
    }

    public float GetWidthInPixels()
    {
        int w = Network.Script.banner.width;
        return w >= 0 ? w : Screen.width;
    }

    public float GetHeightInPixels()
    {
        int h = Network.Script.banner.height;
        return h > 0 ? h : AdaptiveHeight(Screen.width);
    }

    /// <summary>50 pixels per 320 of width, kept between 50 and 90, as an anchored adaptive banner.</summary>
    public static float AdaptiveHeight(int screenWidth) => Math.Clamp(MathF.Round(screenWidth * 50f / 320f), 50f, 90f);

    void IStandInLoadable.CompleteLoad(bool ok, string error)
    {
        if (IsDestroyed) return;
        if (!ok)
        {
            var failed = OnBannerAdLoadFailed;
            var args = new AdErrorEventArgs(error);
            Network.Raise(() => failed?.Invoke(this, args));
            return;
        }
        IsLoaded = true;
        if (strip == null) strip = StandInBannerStrip.Open(this);
        Apply();
        var loaded = OnBannerAdLoaded;
        if (loaded is not null) Network.Raise(() => loaded(this, EventArgs.Empty));
    }

    void Apply()
    {
        if (strip == null) return;
        strip.Layout(GetWidthInPixels(), GetHeightInPixels());
        strip.gameObject.SetActive(IsLoaded && IsShown);
    }
}
