using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The result panel: a title, the rich report text written line by line, and the house banner
/// (hidden until the panel starts; it shows the game's own picture). Build into an object under a canvas.
/// </summary>
public static class ResultPanelTemplate
{
    public static GameResultPanel Build(GameObject root)
    {
        PanelParts.Cover(root);
        var box = PanelParts.BoxIn(root, new Vector2(1100, 560));
        PanelParts.Caption(box, "Title", "Kết quả · Result", new Vector2(0, 225), new Vector2(1000, 70), 50, PanelParts.Accent);

        var textRt = TemplateUi.Anchored(box, "TxtResult", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(1040, 260));
        var text = TemplateUi.AddText(textRt.gameObject, 28, TextAnchor.UpperCenter, Color.white);
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.supportRichText = true;

        var bannerRt = TemplateUi.Anchored(box, "Banner", new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(720, 110));
        var picture = bannerRt.gameObject.AddComponent<Image>();
        picture.sprite = TemplateUi.LoadSprites(new[] { "ui/result_banner" }, new Color(0.3f, 0.2f, 0.55f, 1f))[0];
        picture.color = Color.white;
        var caption = TemplateUi.AddText(TemplateUi.Stretched(bannerRt.gameObject, "Caption"), 34, TextAnchor.MiddleCenter, new Color(1f, 0.94f, 0.45f, 1f));
        caption.text = "BeatDuel";
        bannerRt.gameObject.SetActive(false);

        var panel = root.AddComponent<GameResultPanel>();
        panel.txtResult = text;
        panel.banner = HouseBannerParts.Result(bannerRt.gameObject, picture, caption);
        return panel;
    }
}
