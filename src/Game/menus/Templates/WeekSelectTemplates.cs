using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Game.Menus;

/// <summary>
/// The story weeks' decorations, "weekselect/" + name: "weekselect/week&lt;N&gt;" for each of our weeks, with
/// the week's own picture behind a character that idles on the panel's beat, and "weekselect/Default"
/// (the character alone) for any other week. Both list every song of the week by name.
/// </summary>
public static class WeekSelectTemplates
{
    /// <summary>Our story weeks: the week number and the character on its panel.</summary>
    public static readonly (int Week, string Character)[] Weeks = { (0, "sidekick"), (1, "rival"), (2, "sidekick"), (3, "rival") };

    /// <summary>The picture of a week (a generated image under ui/weeks).</summary>
    public static string PicturePath(int week) => "ui/weeks/week" + week.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void Register(World world)
    {
        world.Resources.RegisterTemplate(WeekSelect.DefaultTemplate, root => BuildItem(root, "sidekick"));
        foreach (var (week, character) in Weeks)
            world.Resources.RegisterTemplate(WeekSelect.WeekTemplate(week), root => BuildItem(root, character, PicturePath(week)));
    }

    public static void BuildItem(GameObject root, string characterId, string? picture = null)
    {
        var rt = root.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(620, 560);
        var item = root.AddComponent<WeekSelectItem>();

        if (picture != null)
        {
            var picRt = TemplateUi.Anchored(root, "WeekPicture", new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(600, 300));
            var pic = picRt.gameObject.AddComponent<Image>();
            pic.sprite = Resources.Load<Sprite>(picture);
            if (pic.sprite == null) Debug.LogWarning("WeekSelect: the week picture '" + picture + "' is missing");
            pic.preserveAspect = true;
            pic.raycastTarget = false;
            item.picture = pic;
        }

        // Above the track names (the lower 250 of the panel), never over them.
        var charRt = TemplateUi.Anchored(root, "Character", new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(290, 290));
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

        // The track names share the panel's lower part: as many rows as the week has songs.
        item.trackArea = TemplateUi.Anchored(root, "Tracks", new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(580, 230));
        item.trackArea.pivot = new Vector2(0.5f, 0f);
        item.trackArea.anchoredPosition = new Vector2(0, 20);
        item.EnsureTracks(WeekSelectItem.MinTracks);
    }
}
