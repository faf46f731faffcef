using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>
/// Builds the "SceneLoadingCanvas" template: a top overlay canvas with a full-screen background,
/// a content panel showing a random loading picture and the percentage text. Both parts start
/// hidden; <see cref="SceneLoading.StartLoading"/> shows them.
/// </summary>
internal static class SceneLoadingTemplate
{
    /// <summary>Pictures one of which is shown while a scene loads.</summary>
    static readonly string[] PicturePaths = { "stages/stage_default", "stages/stage_night", "ui/logo" };

    public const int SortingOrder = 1000;

    public static void Build(GameObject root)
    {
        root.AddComponent<RectTransform>();
        TemplateUi.MakeOverlayCanvas(root, SortingOrder);

        // The background takes every touch, so nothing behind the overlay reacts while it loads.
        var bg = TemplateUi.Stretched(root, "Bg");
        bg.AddComponent<Image>().color = new Color(0.04f, 0.03f, 0.08f, 1f);

        var content = TemplateUi.Stretched(root, "Content");
        var picture = TemplateUi.Stretched(content, "LoadingImage").AddComponent<Image>();
        picture.preserveAspect = true;
        picture.raycastTarget = false;

        // A dark strip across the bottom, as wide as the screen, under the percentage.
        var strip = TemplateUi.Anchored(content, "TextStrip", new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(0, 72));
        strip.anchorMin = new Vector2(0f, 0f);
        strip.anchorMax = new Vector2(1f, 0f);
        var stripImage = strip.gameObject.AddComponent<Image>();
        stripImage.color = new Color(0f, 0f, 0f, 0.55f);
        stripImage.raycastTarget = false;
        var textRect = TemplateUi.Anchored(strip.gameObject, "LoadingText", new Vector2(1f, 0.5f), new Vector2(-40, 0), new Vector2(600, 60));
        var text = TemplateUi.AddText(textRect.gameObject, 40, TextAnchor.MiddleRight, Color.white);

        // The picture and the percentage end above the bottom banner (it stays on top of everything).
        root.GetComponent<BannerFit>()!.content = (RectTransform)content.transform;

        var overlay = root.AddComponent<SceneLoading>();
        overlay.bg = bg;
        overlay.content = content;
        overlay.loadingText = text;
        overlay.loadingImage = picture;
        overlay.loadingSprites = TemplateUi.LoadSprites(PicturePaths, new Color(0.2f, 0.1f, 0.35f, 1f));
        overlay.animTime = 0.2f;

        bg.SetActive(false);
        content.SetActive(false);
    }
}
