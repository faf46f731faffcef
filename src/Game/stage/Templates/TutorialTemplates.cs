using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>
/// The tutorial's pointer, warning marker and dialogue box, built by code. The dialogue box is the
/// general <see cref="Dialog"/> on an overlay canvas: a panel across the bottom of the screen with
/// the two speakers' portraits and the line text.
/// </summary>
internal static class TutorialTemplates
{
    public const int DialogSortingOrder = 900;

    public static void Register(World world)
    {
        world.Resources.RegisterTemplate(TutorialController.HandTemplate, root => Marker(root, new Color(1f, 0.95f, 0.55f, 0.95f), 0.9f));
        world.Resources.RegisterTemplate(TutorialController.WarningTemplate, root => Marker(root, new Color(1f, 0.3f, 0.25f, 0.95f), 1.2f));
        world.Resources.RegisterTemplate(TutorialController.DialogTemplate, BuildDialog);
    }

    static void Marker(GameObject root, Color tint, float size)
    {
        var sr = root.AddComponent<SpriteRenderer>();
        sr.sprite = Resources.Load<Sprite>("ui/circle") ?? Resources.Load<Sprite>("ui/white");
        sr.color = tint;
        sr.sortingOrder = 300;
        root.transform.localScale = new Vector3(size, size, 1f);
        // A gentle pulse so the hint catches the eye while the song is held.
        root.AddComponent<MarkerPulse>();
    }

    static void BuildDialog(GameObject root)
    {
        root.AddComponent<RectTransform>();
        TemplateUi.MakeOverlayCanvas(root, DialogSortingOrder);

        // The whole screen takes the tap, so a press anywhere moves the dialogue on.
        var shade = root.AddComponent<Image>();
        shade.color = new Color(0f, 0f, 0f, 0.25f);

        var panelRect = TemplateUi.Anchored(root, "Panel", new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(1100f, 220f));
        var panel = panelRect.gameObject.AddComponent<Image>();
        panel.sprite = Resources.Load<Sprite>("ui/panel");
        panel.color = new Color(0.1f, 0.08f, 0.2f, 0.92f);
        panel.raycastTarget = false;

        var op = Portrait(panelRect.gameObject, "rival", "chars/rival_icon", new Vector2(0f, 0.5f), new Vector2(90f, 0f));
        var me = Portrait(panelRect.gameObject, "hero", "chars/boyfriend_icon", new Vector2(1f, 0.5f), new Vector2(-90f, 0f));

        // Between the two portraits (each 150 wide, 90 in from its edge), never under one.
        var textRect = TemplateUi.Anchored(panelRect.gameObject, "Line", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(580f, 200f));
        var text = TemplateUi.AddText(textRect.gameObject, 32, TextAnchor.MiddleLeft, Color.white);
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.supportRichText = true;

        var dialog = root.AddComponent<Dialog>();
        dialog.opPlayer = op;
        dialog.myPlayer = me;
        dialog.dialogText = text;
        dialog.dialogTextId = TutorialController.DialogTemplate;
        dialog.opPlayerSound = Resources.Load<AudioClip>("Audio/uiClick");
        dialog.myPlayerSound = Resources.Load<AudioClip>("Audio/hitNote");
        root.SetActive(false);
    }

    static GameObject Portrait(GameObject parent, string name, string sprite, Vector2 anchor, Vector2 position)
    {
        var rt = TemplateUi.Anchored(parent, name, anchor, position, new Vector2(150f, 150f));
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = Resources.Load<Sprite>(sprite);
        img.raycastTarget = false;
        rt.gameObject.SetActive(false);
        return rt.gameObject;
    }
}

/// <summary>Pulses its object's scale around the scale it started with.</summary>
internal sealed class MarkerPulse : Behaviour
{
    [NotCopied] Vector3 baseScale;

    protected override void Start() => baseScale = transform.localScale;

    protected override void Update()
    {
        float s = 1f + 0.12f * MathF.Sin(Time.unscaledTime * 8f);
        transform.localScale = baseScale * s;
    }
}
