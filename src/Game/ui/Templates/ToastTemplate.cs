using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Ui;

/// <summary>
/// The "Toast" template (a dark rounded strip with a white label that sizes itself to its text) and
/// the "ToastCanvas" template (a top canvas with a <see cref="ToastHolder"/>).
/// </summary>
internal static class ToastTemplate
{
    public static void Build(GameObject root)
    {
        var rt = root.AddComponent<RectTransform>();
        // Anchored at the top centre, so the start 400 units down and the rise of 50 stay on screen.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(400, 60);
        var bg = root.AddComponent<Image>();
        bg.color = new Color(0.08f, 0.08f, 0.12f, 0.88f);
        bg.raycastTarget = false;

        var labelRt = TemplateUi.Anchored(root, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(380, 40));
        var label = TemplateUi.AddText(labelRt.gameObject, 30, TextAnchor.MiddleCenter, Color.white);
        var fit = labelRt.gameObject.AddComponent<ContentSizeFitter>();
        fit.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;

        var toast = root.AddComponent<Toast>();
        toast.label = label;
        toast.rect = rt;
    }

    public static void BuildCanvas(GameObject root)
    {
        root.AddComponent<RectTransform>();
        TemplateUi.MakeOverlayCanvas(root, UiTemplates.ToastSortingOrder);
        var holder = TemplateUi.Stretched(root, "ToastHolder");
        holder.AddComponent<ToastHolder>();
    }
}
