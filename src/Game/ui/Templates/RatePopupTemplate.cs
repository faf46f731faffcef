using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Ui;

/// <summary>
/// Builds the rate prompt: an overlay canvas with a shade over the screen behind (up while asking), a panel (question text, yes and no buttons, each with
/// its caption below it) and the two markers it jumps between: shown in the middle, hidden below the
/// screen. Texts use the shipped font, which has the Vietnamese letters.
/// </summary>
public static class RatePopupTemplate
{
    public const string Path = "ui/RatePopup";
    public const string FontPath = "fonts/DejaVuSans";
    public const int SortingOrder = 900;

    public static void Register(World world) => world.Resources.RegisterTemplate(Path, Build);

    public static void Build(GameObject root)
    {
        root.AddComponent<RectTransform>();
        TemplateUi.MakeOverlayCanvas(root, SortingOrder);
        var font = Resources.Load<Font>(FontPath);

        var show = TemplateUi.Anchored(root, "ShowPos", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var hide = TemplateUi.Anchored(root, "HidePos", new Vector2(0.5f, 0.5f), new Vector2(0, -1200), new Vector2(10, 10));

        // The screen behind is dimmed while the question is up, and takes no clicks.
        var shade = TemplateUi.Stretched(root, "Shade");
        shade.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.6f);
        shade.SetActive(false);

        var panelRt = TemplateUi.Anchored(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, -1200), new Vector2(760, 360));
        var panel = panelRt.gameObject;
        // Opaque: nothing of the screen behind shows through the question.
        panel.AddComponent<Image>().color = new Color(0.1f, 0.12f, 0.22f, 1f);

        var statusRt = TemplateUi.Anchored(panel, "Status", new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(680, 170));
        var status = TemplateUi.AddText(statusRt.gameObject, 34, TextAnchor.MiddleCenter, Color.white);
        status.horizontalOverflow = HorizontalWrapMode.Wrap;
        status.font = font;

        var yes = MakeButton(panel, "BtnYes", new Vector2(-170, 60), new Color(0.2f, 0.65f, 0.35f, 1f), font);
        var no = MakeButton(panel, "BtnNo", new Vector2(170, 60), new Color(0.7f, 0.25f, 0.3f, 1f), font);

        var rate = panel.AddComponent<RatePopup>();
        rate.showPos = show;
        rate.hidePos = hide;
        rate.popup = panel;
        rate.status = status;
        rate.btnYes = yes;
        rate.btnNo = no;
        rate.shade = shade;
    }

    static Button MakeButton(GameObject panel, string name, Vector2 position, Color color, Font? font)
    {
        var rt = TemplateUi.Anchored(panel, name, new Vector2(0.5f, 0f), position, new Vector2(280, 80));
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        var caption = TemplateUi.AddText(TemplateUi.Stretched(rt.gameObject, "Caption"), 30, TextAnchor.MiddleCenter, Color.white);
        caption.font = font;
        return b;
    }
}
