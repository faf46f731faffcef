using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Songs;

/// <summary>
/// Builds the song's time bar for the game screen's canvas: a thin slider along the top with
/// the time left at its right end, the developers' elapsed-time label at its left, and a
/// "+10s" skip button (hidden until something shows it).
/// </summary>
public static class MusicTimeBarTemplate
{
    public const string TemplatePath = "ui/MusicTimeBar";
    public const string ObjectName = "MusicTimeBar";

    /// <summary>Registers the template, for stages and scenes that instantiate it by path.</summary>
    public static void Register(World world) => world.Resources.RegisterTemplate(TemplatePath, root => Build(root));

    /// <summary>Makes the bar under <paramref name="parent"/> and returns its component.</summary>
    public static MusicTimeBar Build(Transform parent)
    {
        var go = new GameObject(ObjectName, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        return Build(go);
    }

    /// <summary>Fills <paramref name="root"/> (a UI object) with the bar.</summary>
    public static MusicTimeBar Build(GameObject root)
    {
        var rt = root.GetComponent<RectTransform>() ?? (RectTransform)root.AddComponent(typeof(RectTransform));
        rt.anchorMin = new Vector2(0.5f, 1f);
        rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.anchoredPosition = new Vector2(0, -12);
        rt.sizeDelta = new Vector2(520, 28);

        var back = TemplateUi.Anchored(root, "Slider", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 12));
        var backImage = back.gameObject.AddComponent<Image>();
        backImage.color = new Color(0f, 0f, 0f, 0.55f);
        backImage.raycastTarget = false;
        var slider = back.gameObject.AddComponent<Slider>();
        slider.interactable = false;
        var area = TemplateUi.Stretched(back.gameObject, "Fill Area");
        var fill = TemplateUi.Stretched(area, "Fill");
        var fillImage = fill.AddComponent<Image>();
        fillImage.color = new Color(0.35f, 0.85f, 1f, 1f);
        fillImage.raycastTarget = false;
        slider.fillRect = (RectTransform)fill.transform;
        slider.minValue = 0f;
        slider.maxValue = 1f;

        var left = TemplateUi.Anchored(root, "TimeLeft", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(80, 28));
        var txtLeft = TemplateUi.AddText(left.gameObject, 20, TextAnchor.MiddleRight, Color.white);
        txtLeft.text = "00:00";

        var elapsed = TemplateUi.Anchored(root, "Time", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(60, 28));
        var txtElapsed = TemplateUi.AddText(elapsed.gameObject, 16, TextAnchor.MiddleLeft, Color.white);

        var skipRt = TemplateUi.Anchored(root, "ButtonSkip", new Vector2(1f, 0.5f), new Vector2(70, 0), new Vector2(56, 28));
        var skipImage = skipRt.gameObject.AddComponent<Image>();
        skipImage.color = new Color(1f, 1f, 1f, 0.85f);
        var button = skipRt.gameObject.AddComponent<Button>();
        button.targetGraphic = skipImage;
        var label = TemplateUi.Stretched(skipRt.gameObject, "Text");
        TemplateUi.AddText(label, 16, TextAnchor.MiddleCenter, new Color(0.1f, 0.1f, 0.15f, 1f)).text = "+10s";

        var bar = root.AddComponent<MusicTimeBar>();
        bar.sliderTime = slider;
        bar.txtTimeLeft = txtLeft;
        bar.txtTime = txtElapsed;
        bar.buttonSkipTime = button;
        return bar;
    }
}
