/*
 * Builds a screen whose three buttons each ask the ad manager for one kind of ad and write the
 * outcome into a shared status line. Build makes the camera, managers, canvas and panel first,
 * because the later steps hang their objects and handlers on them. The handlers close over the
 * same status text, so the last callback to arrive decides what it says. A strip on the bottom
 * edge then takes the panel into its reposition list.
 */
using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Dev;

/// <summary>
/// A screen to try the ads by hand: buttons (and keys I, R, T) for an interstitial placement, a rewarded
/// request and a rewarded interstitial, the last outcome, and a panel kept above the banner by a
/// <see cref="BannerArea"/>. The stand-in networks follow "ads_standin.json" in the data folder.
/// </summary>
public static class AdsDemoScene
{
    public const string Name = SceneNames.AdsDemo;

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        RemoteConfig.EnsureExists();
        var ads = AdsManager.EnsureExists();

        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        TemplateUi.MakeOverlayCanvas(canvasGo, 0);

        var panelGo = TemplateUi.Stretched(canvasGo, "Panel");
        panelGo.AddComponent<Image>().color = new Color(0.12f, 0.2f, 0.3f, 1f);
        var panel = (RectTransform)panelGo.transform;

        var title = TemplateUi.Anchored(panelGo, "Title", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(1100, 70));
        TemplateUi.AddText(title.gameObject, 44, TextAnchor.MiddleCenter, Color.white).text = "Quảng cáo thử · Ads stand-in";

        var statusRt = TemplateUi.Anchored(panelGo, "Status", new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(1100, 60));
        var status = TemplateUi.AddText(statusRt.gameObject, 30, TextAnchor.MiddleCenter, new Color(1f, 0.92f, 0.6f, 1f));
        status.text = "I: interstitial · R: rewarded · T: rewarded interstitial";

        // Two callbacks report here: the first gets a flag for whether an ad was shown, the second
        // reports the close, so a shown ad can move the line from "Interstitial shown" to
        // "Interstitial closed".
        AddButton(panelGo, "Interstitial (I)", new Vector2(-400, 0), KeyCode.I, () =>
            ads.ShowAdsAndLoading(true, shown => status.text = shown ? "Interstitial shown" : "No interstitial now (gap or no fill)",
                () => status.text = "Interstitial closed"));
        AddButton(panelGo, "Rewarded (R)", new Vector2(0, 0), KeyCode.R, () =>
            ads.ShowRewardedAd(() => status.text = "Reward: success", () => status.text = "Reward: failure", () => status.text = "Reward: skipped"));
        // Success does more than write its line: it also calls AdOverlay.End(), which the failure
        // and skip handlers do not, so keep that call when changing the text.
        AddButton(panelGo, "Rewarded interstitial (T)", new Vector2(400, 0), KeyCode.T, () =>
            ads.ShowRewardedInterstitialAd(
                () => { status.text = "Rewarded interstitial: success"; AdOverlay.End(); },
                () => status.text = "Rewarded interstitial: failure",
                () => status.text = "Rewarded interstitial: skipped"));

        // The strip hangs on the canvas and not on the panel, because the panel is what it
        // repositions; as a child it would be carried along. Its anchors and bottom pivot make it
        // span the full width and grow upwards from the screen edge, starting 10 high.
        var areaGo = new GameObject("BannerArea", typeof(RectTransform));
        areaGo.transform.SetParent(canvasGo.transform, false);
        var areaRt = (RectTransform)areaGo.transform;
        areaRt.anchorMin = Vector2.Zero;
        areaRt.anchorMax = new Vector2(1, 0);
        areaRt.pivot = new Vector2(0.5f, 0);
        areaRt.sizeDelta = new Vector2(0, 10);
        areaGo.AddComponent<Image>().color = new Color(0.05f, 0.05f, 0.08f, 1f);
        areaGo.AddComponent<BannerArea>().listReposition.Add(panel);
    }

    /// <summary>
    /// The caption doubles as the object's name. Each button is 360 wide, so centres at -400, 0 and
    /// 400 leave a gap of 40 between neighbours.
    /// </summary>
    static void AddButton(GameObject parent, string caption, Vector2 position, KeyCode key, Action onClick)
    {
        var rt = TemplateUi.Anchored(parent, caption, new Vector2(0.5f, 0.5f), position, new Vector2(360, 90));
        var image = rt.gameObject.AddComponent<Image>();
        image.color = new Color(0.03f, 0.63f, 0.87f, 1f);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.shortcut = key;
        TemplateUi.AddText(TemplateUi.Stretched(rt.gameObject, "Label"), 24, TextAnchor.MiddleCenter, Color.white).text = caption;
        button.onClick.AddListener(onClick);
    }
}
