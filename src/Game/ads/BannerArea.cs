using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Ads;

/// <summary>
/// Reserves the strip at the bottom of a screen that the network banner covers: sizes its own
/// rectangle to the banner's height plus a margin and lifts the bottom edge of the listed rectangles
/// above it. It follows <see cref="heightDevideWidth"/>, which the ad manager writes, once per frame.
/// </summary>
public sealed class BannerArea : Behaviour
{
    /// <summary>Fixed margin above the banner, in canvas units.</summary>
    public const float Margin = 10f;

    /// <summary>The banner's height divided by its width in pixels; 0 while no banner is shown.</summary>
    public static float heightDevideWidth;

    // The layout fit (BannerFit, in core, below the ads) asks the banner's height through a service.
    sealed class LayoutLink : IBannerHeight
    {
        public static readonly LayoutLink Shared = new();
        public float Pixels(int windowWidth) => WantedPixels(windowWidth);
    }

    /// <summary>Hands <paramref name="world"/>'s layout fit the banner's height (at start-up; the ad manager and an area do it when they wake too).</summary>
    internal static void LinkLayout(World world) => GameContext.Of(world).Register<IBannerHeight>(LayoutLink.Shared);

    /// <summary>The shown banner's height or, while one is expected but not shown yet, the adaptive height it will take; 0 when none is wanted.</summary>
    static float WantedPixels(int windowWidth)
    {
        if (heightDevideWidth > 0f) return heightDevideWidth * windowWidth;
        return AdsManager.ins is { IsBannerExpected: true } ? StandInBanner.AdaptiveHeight(windowWidth) : 0f;
    }

    /// <summary>The ratio this area applied last; -1 until the first one.</summary>
    public float lastHeightDevideWidth = -1f;
    public List<RectTransform> listReposition = new();

    protected override void Awake()
    {
        LinkLayout(World.Current!);
        transform.SetAsLastSibling();
    }

    protected override void Update()
    {
        // One float compare per frame; layout only when the banner changes.
        if (lastHeightDevideWidth == heightDevideWidth) return;
        lastHeightDevideWidth = heightDevideWidth;
        Reposition(lastHeightDevideWidth);
    }

    public void Show() => gameObject.SetActive(true);
    public void Hide() => gameObject.SetActive(false);

    /// <summary>The strip's height in canvas units for a ratio: canvas width × ratio + the margin.</summary>
    public float StripHeight(float ratio)
    {
        var canvas = GetComponentInParent<Canvas>();
        float w = canvas is null ? 0f : canvas.rectTransform.rect.width;
        return w * ratio + Margin;
    }

    void Reposition(float ratio)
    {
        float h = StripHeight(ratio);
        if (transform is RectTransform own) own.sizeDelta = new Vector2(own.sizeDelta.X, h - own.anchoredPosition.Y);
        for (int i = 0; i < listReposition.Count; i++)
        {
            var rt = listReposition[i];
            if (rt == null) continue;
            rt.offsetMin = new Vector2(rt.offsetMin.X, h);
        }
    }
}
