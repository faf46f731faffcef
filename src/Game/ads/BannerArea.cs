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

    sealed class State
    {
        public float heightDevideWidth;
        public bool linked;
    }

    /// <summary>
    /// The world's banner shape. Its first use in a world hands the layout fit (BannerFit, in core, below
    /// the ads) the banner's height, as the ad manager's first use does.
    /// </summary>
    static State S
    {
        get
        {
            var context = GameContext.Current;
            var s = context.Part<State>();
            if (!s.linked) LinkLayout(context, s);
            return s;
        }
    }

    /// <summary>The banner's height divided by its width in pixels; 0 while no banner is shown.</summary>
    public static float heightDevideWidth { get => S.heightDevideWidth; set => S.heightDevideWidth = value; }

    /// <summary>Hands the layout fit the banner's height in this world (the ad manager calls it when it wakes).</summary>
    internal static void LinkLayout() => _ = S;

    static void LinkLayout(GameContext context, State s)
    {
        s.linked = true;
        context.Register<IBannerHeight>(new WantedHeight(s));
    }

    /// <summary>The shown banner's height or, while one is expected but not shown yet, the adaptive height it will take; 0 when none is wanted.</summary>
    sealed class WantedHeight(State s) : IBannerHeight
    {
        public float Pixels(int windowWidth)
        {
            if (s.heightDevideWidth > 0f) return s.heightDevideWidth * windowWidth;
            return AdsManager.ins is { IsBannerExpected: true } ? StandInBanner.AdaptiveHeight(windowWidth) : 0f;
        }
    }

    /// <summary>The ratio this area applied last; -1 until the first one.</summary>
    public float lastHeightDevideWidth = -1f;
    public List<RectTransform> listReposition = new();

    protected override void Awake() => transform.SetAsLastSibling();

    protected override void Update()
    {
        // One float compare per frame; layout only when the banner changes.
        float ratio = heightDevideWidth;
        if (lastHeightDevideWidth == ratio) return;
        lastHeightDevideWidth = ratio;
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
