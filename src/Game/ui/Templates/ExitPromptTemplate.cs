using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Ui;

/// <summary>The "ExitPrompt" template: a top canvas whose closed confirmation opens on the back key.</summary>
internal static class ExitPromptTemplate
{
    public static void Build(GameObject root)
    {
        root.AddComponent<RectTransform>();
        TemplateUi.MakeOverlayCanvas(root, UiTemplates.ExitPromptSortingOrder);
        var show = TemplateUi.Stretched(root, "Confirm");
        PanelParts.Cover(show);
        var box = PanelParts.BoxIn(show, new Vector2(640, 320));
        // Two lines, so the question stays inside its box at any window shape.
        PanelParts.Caption(box, "Question", "Thoát trò chơi?\nQuit the game?", new Vector2(0, 62), new Vector2(600, 110), 38, Color.white);
        var yes = PanelParts.MakeButton(box, "Yes", "Thoát · Quit", new Vector2(-150, -70), new Color(0.8f, 0.25f, 0.3f, 1f));
        var no = PanelParts.MakeButton(box, "No", "Ở lại · Stay", new Vector2(150, -70), new Color(0.25f, 0.55f, 0.35f, 1f));
        show.SetActive(false);

        var popup = root.AddComponent<ExitGamePopup>();
        popup.btnYes = yes;
        popup.btnNo = no;
        popup.gShow = show;
    }
}
