using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Ads;

/// <summary>
/// Builds the stand-in banner: an overlay canvas in screen pixels (no scaler, so the strip's size is
/// the banner's pixel size) with a strip anchored at the bottom centre and its caption.
/// </summary>
internal static class StandInBannerTemplate
{
    public const int SortingOrder = 31000;

    public static void Build(GameObject root)
    {
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = SortingOrder;

        var rt = TemplateUi.Anchored(root, "Strip", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(320, 50));
        var image = rt.gameObject.AddComponent<Image>();
        image.color = new Color(0.16f, 0.17f, 0.22f, 1f);

        var label = TemplateUi.AddText(TemplateUi.Stretched(rt.gameObject, "Label"), 24, TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.3f, 1f));

        var s = root.AddComponent<StandInBannerStrip>();
        s.strip = rt;
        s.label = label;
    }
}
