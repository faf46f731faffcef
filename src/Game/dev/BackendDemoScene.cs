/*
 * Builds a screen with two house banners, a rate prompt and two key buttons, all wired in code.
 * Build lays out the canvas, has MakeBanner assemble each banner, then creates a single rate popup
 * that both its button and the opening routine reuse. That routine, ShowAfterStart, runs on
 * StepRunner because this static class has no behaviour of its own to run it on. Status text lives
 * inside the banners, each starting with a "no data yet" line.
 */
using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Dev;

/// <summary>
/// A screen to try the backend pieces by hand (best against the local backend): a house banner for
/// "home-fullscreen" that loads the banner data, a second one for "result-banner", the rate prompt
/// (shown when the screen opens; key P shows it again, key U adds a forced-update check) and a status line with the backend song sync.
/// </summary>
public static class BackendDemoScene
{
    public const string Name = SceneNames.BackendDemo;

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);

        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        TemplateUi.MakeOverlayCanvas(canvasGo, 0);
        var panelGo = TemplateUi.Stretched(canvasGo, "Panel");
        panelGo.AddComponent<Image>().color = new Color(0.1f, 0.14f, 0.24f, 1f);

        // Both lines are placed from the top edge: the title starts 40 down and is 60 high, so it
        // ends at 100, just where the hint begins. Changing one means moving the other.
        var title = TemplateUi.Anchored(panelGo, "Title", new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(1200, 60));
        TemplateUi.AddText(title.gameObject, 40, TextAnchor.MiddleCenter, Color.white).text = "Máy chủ trò chơi · Backend";
        var hint = TemplateUi.Anchored(panelGo, "Hint", new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(1200, 40));
        TemplateUi.AddText(hint.gameObject, 26, TextAnchor.MiddleCenter, new Color(1f, 0.92f, 0.6f, 1f)).text =
            "P: rate prompt · U: forced-update check · banners fill from the backend when ISCLLAPI is on";

        // Only the first banner carries the load flag. At 520 wide and centred on -300 and 300,
        // the two leave a gap of 80 between them.
        MakeBanner(panelGo, BannerAds.HomeFullscreenId, new Vector2(-300, 40), loads: true);
        MakeBanner(panelGo, "result-banner", new Vector2(300, 40), loads: false);

        var rate = EngineObject.Instantiate(Resources.Load<GameObject>(RatePopupTemplate.Path)!).GetComponentInChildren<RatePopup>()!;
        // The like question is selected before the popup is shown, so a prompt left on another
        // step by an earlier visit starts again from its first question.
        AddKeyButton(panelGo, "Rate (P)", new Vector2(-200, -260), KeyCode.P, () => { rate.ShowLikeQuestion(); rate.showPopup(); });
        AddKeyButton(panelGo, "Update check (U)", new Vector2(200, -260), KeyCode.U, () => FrcUpdt.Spawn());
        // The prompt asks once when the screen opens, after it has set itself up.
        StepRunner.Run(ShowAfterStart(rate));
    }

    /// <summary>
    /// Each yield hands control back to the runner once, so the popup gets two turns before it is
    /// used. The null check covers a popup that went away during that wait, for example because the
    /// scene was left.
    /// </summary>
    static System.Collections.IEnumerator ShowAfterStart(RatePopup rate)
    {
        yield return null;
        yield return null;
        if (rate == null) yield break;
        rate.ShowLikeQuestion();
        rate.showPopup();
    }

    /// <summary>
    /// The banner component sits on the outer object and gets the inner "Show" object as gShow, so
    /// the visible part can be switched off while the component's own object stays active. The
    /// background starts inactive, and the frame is both the visible backdrop and the button's
    /// target graphic.
    /// </summary>
    static void MakeBanner(GameObject parent, string id, Vector2 position, bool loads)
    {
        var rt = TemplateUi.Anchored(parent, "Banner " + id, new Vector2(0.5f, 0.5f), position, new Vector2(520, 300));
        var show = TemplateUi.Stretched(rt.gameObject, "Show");
        var bg = TemplateUi.Stretched(show, "Bg").AddComponent<Image>();
        bg.gameObject.SetActive(false);
        var frame = show.AddComponent<Image>();
        frame.color = new Color(0.2f, 0.25f, 0.4f, 1f);
        var imgRt = TemplateUi.Anchored(show, "Image", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(220, 200));
        var img = imgRt.gameObject.AddComponent<Image>();
        var textRt = TemplateUi.Anchored(show, "Text", new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(500, 50));
        var text = TemplateUi.AddText(textRt.gameObject, 28, TextAnchor.MiddleCenter, Color.white);
        text.text = id + " (no data yet)";
        var button = show.AddComponent<Button>();
        button.targetGraphic = frame;
        // The fields are filled right after the component is added, within the same call, and the
        // click is bound last because the handler needs the finished banner.
        var banner = rt.gameObject.AddComponent<BannerAds>();
        banner.id = id;
        banner.gShow = show;
        banner.image = img;
        banner.imageBg = bg;
        banner.text = text;
        banner.isLoadFromServer = loads;
        button.onClick.AddListener(banner.OnClick);
    }

    /// <summary>
    /// The key is stored as the button's shortcut, so a key press and a click share the one
    /// listener.
    /// </summary>
    static void AddKeyButton(GameObject parent, string caption, Vector2 position, KeyCode key, Action onClick)
    {
        var rt = TemplateUi.Anchored(parent, caption, new Vector2(0.5f, 0.5f), position, new Vector2(320, 80));
        var image = rt.gameObject.AddComponent<Image>();
        image.color = new Color(0.03f, 0.63f, 0.87f, 1f);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.shortcut = key;
        TemplateUi.AddText(TemplateUi.Stretched(rt.gameObject, "Label"), 26, TextAnchor.MiddleCenter, Color.white).text = caption;
        button.onClick.AddListener(onClick);
    }
}
