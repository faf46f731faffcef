using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Dev;

/// <summary>
/// A small showcase scene: the stage picture, a bouncing character icon, Vietnamese text and a
/// button that plays a sound over the menu music. Handy to check a new machine's window and audio.
/// </summary>
public static class DemoScene
{
    public const string Name = SceneNames.Demo;

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.orthographicSize = 3.6f;
        cam.transform.position = new Vector3(0, 0, -10);

        var bg = new GameObject("Background").AddComponent<SpriteRenderer>();
        bg.sprite = Resources.Load<Sprite>("stages/stage_default");
        bg.sortingOrder = -10;

        var icon = new GameObject("Singer").AddComponent<SpriteRenderer>();
        icon.sprite = Resources.Load<Sprite>("chars/hero_icon");
        icon.transform.position = new Vector3(0, -0.6f, 0);
        icon.transform.localScale = new Vector3(2.5f, 2.5f, 1);
        icon.gameObject.AddComponent<DemoMotion>();

        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        TemplateUi.MakeOverlayCanvas(canvasGo, 0);

        var title = TemplateUi.Anchored(canvasGo, "Title", new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(1100, 90));
        var titleText = TemplateUi.AddText(title.gameObject, 48, TextAnchor.MiddleCenter, Color.white);
        titleText.text = "BeatDuel — <color=#A0DDFF>Xin chào!</color> Đường Về Nhà";

        var sub = TemplateUi.Anchored(canvasGo, "Subtitle", new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(1100, 50));
        var subText = TemplateUi.AddText(sub.gameObject, 26, TextAnchor.MiddleCenter, new Color(1f, 0.92f, 0.6f, 1f));
        subText.text = "Nhấn nút để phát âm thanh · Thành Phố Đêm";

        // The button stands above the bottom banner: the banner area lifts the screen's lower edge over it.
        var safe = TemplateUi.Stretched(canvasGo, "Safe");
        var areaGo = new GameObject("BannerArea", typeof(RectTransform));
        areaGo.transform.SetParent(canvasGo.transform, false);
        var areaRt = (RectTransform)areaGo.transform;
        areaRt.anchorMin = Vector2.Zero;
        areaRt.anchorMax = new Vector2(1, 0);
        areaRt.pivot = new Vector2(0.5f, 0);
        areaGo.AddComponent<BannerArea>().listReposition.Add((RectTransform)safe.transform);
        var buttonRt = TemplateUi.Anchored(safe, "SoundButton", new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(320, 80));
        var image = buttonRt.gameObject.AddComponent<Image>();
        image.sprite = Resources.Load<Sprite>("ui/button");
        image.color = new Color(0.03f, 0.63f, 0.87f, 1f);
        var button = buttonRt.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.shortcut = KeyCode.Space;
        var label = TemplateUi.Stretched(buttonRt.gameObject, "Label");
        var labelText = TemplateUi.AddText(label, 30, TextAnchor.MiddleCenter, Color.white);
        labelText.text = "Phát âm thanh";
        button.onClick.AddListener(() => AudioManager2.Instance.PlaySFX("menuConfirm"));

        canvasGo.AddComponent<DemoMusic>();
    }
}

/// <summary>Keeps the demo's icon moving so a still screenshot proves the frame loop runs.</summary>
public sealed class DemoMotion : Behaviour
{
    protected override void Start()
    {
        transform.TweenMoveY(transform.position.Y + 0.5f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        transform.TweenLocalRotateZ(12f, 1.2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }
}

/// <summary>Starts the menu music and plays one effect so both audio paths are exercised.</summary>
public sealed class DemoMusic : Behaviour
{
    protected override void Start()
    {
        var audio = AudioManager2.Instance;
        audio.PlayBGMusic("menuBgm");
        audio.PlaySFX("menuConfirm");
        Debug.Log("Demo: audio backend " + World.Current!.Audio.Name);
    }
}
