using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>
/// The banner's height in window pixels for a window width, as <see cref="BannerFit.BannerPixels"/>
/// describes it before the cap. The ads register it (on the first use of their banner state in a world):
/// until then no banner has been shown or expected, and the height is 0.
/// </summary>
public interface IBannerHeight
{
    float Pixels(int windowWidth);
}

/// <summary>
/// Fits a screen's layout into the part of the window the bottom banner leaves free: the canvas is
/// scaled so that the whole <see cref="designSize"/> layout shows above the banner (uniformly, the
/// smaller of the two fits), and <see cref="content"/> (the screen's content holder) ends at the
/// banner's top edge, so nothing anchored to the bottom of the screen sits under it. Without a
/// banner the layout simply fits the window. Follows the banner (its shape, which the ad manager
/// publishes, or the room a wanted banner will take) and the window's size, and only works when
/// one of them changes.
/// </summary>
public sealed class BannerFit : Behaviour
{
    /// <summary>The layout, in canvas units, that must be on screen whole.</summary>
    public Vector2 designSize = new(1280, 720);
    /// <summary>The holder lifted above the banner; none leaves the content where it is (only the scale follows).</summary>
    public RectTransform? content;
    /// <summary>The banner never takes more than this share of the window's height from the layout.</summary>
    public const float MaxBannerShare = 0.4f;

    [NotCopied] int fittedW = -1, fittedH = -1;
    [NotCopied] float fittedBanner = -1f;

    /// <summary>
    /// The banner's height in window pixels: the shown banner's, or, while one is expected but still loading
    /// (the ads are starting, or it was asked for), the adaptive height it will take, so the layout does not
    /// jump under the pointer when it arrives. 0 when no banner is wanted (or ads are removed).
    /// </summary>
    public static float BannerPixels(int windowWidth, int windowHeight)
    {
        float px = GameContext.Current.Service<IBannerHeight>()?.Pixels(windowWidth) ?? 0f;
        return MathF.Min(px, windowHeight * MaxBannerShare);
    }

    /// <summary>The canvas scale that shows <paramref name="design"/> whole above a banner of <paramref name="banner"/> pixels.</summary>
    public static float ScaleFor(int w, int h, float banner, Vector2 design)
    {
        if (w <= 0 || h <= 0 || design.X <= 0 || design.Y <= 0) return 1f;
        return MathF.Max(0.01f, MathF.Min(w / design.X, (h - banner) / design.Y));
    }

    protected override void Awake() => Fit();

    protected override void Update() => Fit();

    public void Fit()
    {
        int w = Screen.width, h = Screen.height;
        if (w <= 0 || h <= 0) return;
        float banner = BannerPixels(w, h);
        if (w == fittedW && h == fittedH && banner == fittedBanner) return;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler == null) return;
        fittedW = w;
        fittedH = h;
        fittedBanner = banner;
        float scale = ScaleFor(w, h, banner, designSize);
        // Both reference sides give the same scale, so the scaler's match setting no longer matters.
        scaler.referenceResolution = new Vector2(w / scale, h / scale);
        if (content != null) content.offsetMin = new Vector2(content.offsetMin.X, banner / scale);
    }
}
