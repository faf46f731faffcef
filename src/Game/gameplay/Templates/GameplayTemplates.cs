using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// Code-built pieces of the Game scene's heads-up display: the health bar (player's share on the
/// left in green, the opponent's on the right in red, both faces riding on the border, the number
/// below) and the judgement popup (the words PERFECT, GOOD, COOL, BAD and the streak label).
/// Both are UI objects for a screen canvas; the scene builder hangs them under its own canvas.
/// </summary>
public static class GameplayTemplates
{
    public const string HealthBarPath = "gameplay/healthBar";
    public const string JudgementPopupPath = "gameplay/judgementPopup";

    public static readonly Vector2 HealthBarSize = new(600, 24);
    public const float FaceSize = 84f;
    public static readonly Color PlayerColor = new(0.40f, 0.90f, 0.35f, 1f);
    public static readonly Color OpponentColor = new(0.92f, 0.22f, 0.25f, 1f);

    public static readonly Color PerfectColor = GradeTable.PerfectColour;
    public static readonly Color GoodColor = GradeTable.GoodColour;
    public static readonly Color CoolColor = GradeTable.CoolColour;
    public static readonly Color BadColor = GradeTable.BadColour;

    public static void Register(World world)
    {
        world.Resources.RegisterTemplate(HealthBarPath, root => BuildHealthBar(root));
        world.Resources.RegisterTemplate(JudgementPopupPath, root => BuildJudgementPopup(root));
        world.Resources.RegisterTemplate(UiTemplates.ResultPanelPath, root => UiTemplates.WithCanvas(root, r => ResultPanelTemplate.Build(r)));
    }

    static RectTransform Rect(GameObject go)
    {
        if (go.transform is RectTransform rt) return rt;
        return (RectTransform)go.AddComponent<RectTransform>();
    }

    static Sprite? White() => Resources.Load<Sprite>("ui/white");

    /// <summary>Makes <paramref name="root"/> a health bar: 600 × 24 at its anchor, with faces and number.</summary>
    public static HealthBar BuildHealthBar(GameObject root)
    {
        var rt = Rect(root);
        rt.sizeDelta = HealthBarSize;

        var bg = TemplateUi.Stretched(root, "Bg").AddComponent<Image>();
        bg.sprite = White();
        bg.color = PlayerColor;
        bg.raycastTarget = false;

        // The opponent's share grows from the right edge: its border sits at the player's share.
        var fill = TemplateUi.Stretched(root, "Fill").AddComponent<Image>();
        fill.sprite = White();
        fill.color = OpponentColor;
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillOrigin = (int)Image.OriginHorizontal.Right;
        fill.fillAmount = 0.5f;
        fill.raycastTarget = false;

        var sliderGo = TemplateUi.Stretched(root, "IconSlider");
        var slider = sliderGo.AddComponent<Slider>();
        slider.interactable = false;
        var handleArea = TemplateUi.Stretched(sliderGo, "HandleArea");
        var handle = TemplateUi.Anchored(handleArea, "Handle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, FaceSize));
        handle.anchorMin = new Vector2(0.5f, 0f);
        handle.anchorMax = new Vector2(0.5f, 1f);
        handle.sizeDelta = new Vector2(0, 0);
        slider.handleRect = handle;
        slider.value = 0.5f;

        var myFace = Face(handle.gameObject, "MyIcon", new Vector2(1f, 0.5f), new Vector2(-4f, 0f));
        var opFace = Face(handle.gameObject, "OpIcon", new Vector2(0f, 0.5f), new Vector2(4f, 0f));

        // Below the faces (they hang FaceSize / 2 around the bar's middle), so the number never runs under one.
        var textRect = TemplateUi.Anchored(root, "HealthText", new Vector2(0.5f, 0f), new Vector2(0, -(FaceSize - HealthBarSize.Y) / 2f - 34f), new Vector2(200, 30));
        var text = TemplateUi.AddText(textRect.gameObject, 22, TextAnchor.MiddleCenter, Color.white);

        var bar = root.AddComponent<HealthBar>();
        bar.fillImage = fill;
        bar.iconSlider = slider;
        bar.myIcon = myFace;
        bar.opIcon = opFace;
        bar.txtHealth = text;
        return bar;
    }

    // A face beside the border; its pivot edge touches the border, its height follows its sprite.
    static Image Face(GameObject handle, string name, Vector2 pivot, Vector2 offset)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(handle.transform, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = pivot;
        rt.anchoredPosition = offset;
        rt.sizeDelta = new Vector2(FaceSize, FaceSize);
        var img = go.AddComponent<Image>();
        img.raycastTarget = false;
        img.preserveAspect = true;
        return img;
    }

    /// <summary>Makes <paramref name="root"/> the judgement popup: a hidden word per grade of <paramref name="grades"/> (the game's by default) and the streak label.</summary>
    public static TextScoreBonusEffect BuildJudgementPopup(GameObject root, GradeTable? grades = null)
    {
        var rt = Rect(root);
        rt.sizeDelta = new Vector2(420, 140);
        var fx = root.AddComponent<TextScoreBonusEffect>();
        foreach (var g in (grades ?? GradeTable.Default).Rows)
            if (g.word != null) fx.SetGrade(g.rating, Word(root, g.word, g.colour), g.colour);

        var labelRect = TemplateUi.Anchored(root, "Streak", new Vector2(0.5f, 0.5f), new Vector2(0, -46), new Vector2(300, 44));
        var label = TemplateUi.AddText(labelRect.gameObject, 34, TextAnchor.MiddleCenter, Color.white);
        label.fontStyle = FontStyle.Bold;
        label.color = Color.white.WithAlpha(0f);
        fx.mainText = label;
        return fx;
    }

    static GameObject Word(GameObject root, string word, Color color)
    {
        var rt = TemplateUi.Anchored(root, word, new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(420, 70));
        var text = TemplateUi.AddText(rt.gameObject, 56, TextAnchor.MiddleCenter, color);
        text.fontStyle = FontStyle.Bold;
        text.text = word;
        rt.gameObject.SetActive(false);
        return rt.gameObject;
    }
}
