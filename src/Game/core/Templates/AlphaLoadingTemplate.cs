using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>
/// Builds the "AlphaLoadingCanvas" template: an overlay canvas above the scene-loading one with
/// a full-screen dark background (its alpha is what fades) and the percentage text.
/// </summary>
internal static class AlphaLoadingTemplate
{
    public const int SortingOrder = 1100;

    public static void Build(GameObject root)
    {
        root.AddComponent<RectTransform>();
        TemplateUi.MakeOverlayCanvas(root, SortingOrder);

        var bgGo = TemplateUi.Stretched(root, "Bg");
        var bg = bgGo.AddComponent<Image>();
        // Starts transparent; the overlay fades it in. It blocks touches while shown.
        bg.color = new Color(0.02f, 0.02f, 0.05f, 0f);

        var textRect = TemplateUi.Anchored(root, "LoadingText", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 80));
        var text = TemplateUi.AddText(textRect.gameObject, 44, TextAnchor.MiddleCenter, Color.white);

        var overlay = root.AddComponent<AlphaLoading>();
        overlay.bg = bg;
        overlay.loadingText = text;
    }
}
