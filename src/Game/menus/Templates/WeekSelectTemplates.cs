using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>
/// The story weeks' decorations, "weekselect/" + week id: the default one shows three track names
/// under a character that idles on the panel's beat.
/// </summary>
public static class WeekSelectTemplates
{
    public const int TrackLabels = 3;

    public static void Register(World world)
    {
        world.Resources.RegisterTemplate(WeekSelect.DefaultTemplate, root => BuildItem(root, "sidekick"));
    }

    public static void BuildItem(GameObject root, string characterId)
    {
        var rt = root.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(620, 560);
        var item = root.AddComponent<WeekSelectItem>();

        var charRt = TemplateUi.Anchored(root, "Character", new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(320, 320));
        var image = charRt.gameObject.AddComponent<Image>();
        image.preserveAspect = true;
        image.raycastTarget = false;
        var sheet = SpriteSheetCache.Load(CharacterTemplates.PathPrefix + characterId);
        var animator = charRt.gameObject.AddComponent<Animator>();
        if (sheet is not null)
        {
            var controller = CharacterTemplates.BuildController(characterId, sheet);
            animator.runtimeAnimatorController = controller;
            var idle = controller.FindState("idle")?.clip;
            if (idle is { frames.Length: > 0 }) image.sprite = idle.frames[0];
        }
        var character = charRt.gameObject.AddComponent<Character>();
        character.animator = animator;
        item.character = character;

        for (int k = 0; k < TrackLabels; k++)
        {
            var label = TemplateUi.Anchored(root, "Track" + k, new Vector2(0.5f, 0f), new Vector2(0, 150 - k * 60), new Vector2(580, 56));
            var text = TemplateUi.AddText(label.gameObject, 36, TextAnchor.MiddleCenter, Color.white);
            text.horizontalOverflow = HorizontalWrapMode.Wrap;
            item.listTrack.Add(text);
        }
    }
}
