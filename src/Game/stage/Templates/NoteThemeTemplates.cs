using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>
/// Note themes "notes/" + id, cut from the sheet notes/&lt;id&gt;.png/.xml (frames arrow, tap,
/// press, confirm, hold and holdEnd, each followed by the lane index 0..3). A theme's <see cref="NoteThemeData"/>
/// points at three templates of their own: "notes/&lt;id&gt;/tapArea" (four receptors),
/// "notes/&lt;id&gt;/shortNote" (a note head) and "notes/&lt;id&gt;/longNote" (a head with a hold
/// body, its end cap, and the shrinking copy of both shown while held). Each carries a
/// <see cref="NoteSkin"/> with the per-lane sprites. "…/shortNoteAlt" and "…/longNoteAlt" are the
/// same notes tinted, for the tagged notes of a stage's note mapping.
/// </summary>
public static class NoteThemeTemplates
{
    public const string PathPrefix = "notes/";
    public const string DefaultTheme = "default";
    public static readonly string[] Themes = { DefaultTheme };
    public static readonly Color AltTint = new(1f, 0.55f, 0.2f, 1f);
    public const int NoteSortingOrder = 40;

    public static string TapAreaPath(string theme) => PathPrefix + theme + "/tapArea";
    public static string ShortNotePath(string theme) => PathPrefix + theme + "/shortNote";
    public static string LongNotePath(string theme) => PathPrefix + theme + "/longNote";
    public static string ShortNoteAltPath(string theme) => PathPrefix + theme + "/shortNoteAlt";
    public static string LongNoteAltPath(string theme) => PathPrefix + theme + "/longNoteAlt";

    public static void Register(World world)
    {
        var res = world.Resources;
        foreach (var theme in Themes)
        {
            string t = theme;
            res.RegisterTemplate(TapAreaPath(t), root => BuildTapArea(root, t));
            res.RegisterTemplate(ShortNotePath(t), root => BuildNote(root, t, false, Color.white));
            res.RegisterTemplate(LongNotePath(t), root => BuildNote(root, t, true, Color.white));
            res.RegisterTemplate(ShortNoteAltPath(t), root => BuildNote(root, t, false, AltTint));
            res.RegisterTemplate(LongNoteAltPath(t), root => BuildNote(root, t, true, AltTint));
            res.RegisterTemplate(PathPrefix + t, root =>
            {
                var data = root.AddComponent<NoteThemeData>();
                data.tapArea = res.Load<GameObject>(TapAreaPath(t));
                data.shortNote = res.Load<GameObject>(ShortNotePath(t));
                data.longNote = res.Load<GameObject>(LongNotePath(t));
            });
        }
    }

    static NoteSkin Skin(GameObject root, string theme)
    {
        var skin = root.AddComponent<NoteSkin>();
        var sheet = SpriteSheetCache.Load(PathPrefix + theme);
        if (sheet is null) return skin;
        skin.iconSpriteList = Lanes(sheet, "arrow");
        skin.iconSpriteListOpponent = Lanes(sheet, "arrow");
        skin.lineSpriteList = Lanes(sheet, "hold");
        skin.lineSpriteListOpponent = Lanes(sheet, "hold");
        skin.lineEndSpriteList = Lanes(sheet, "holdEnd");
        skin.lineEndSpriteListOpponent = Lanes(sheet, "holdEnd");
        skin.tapSpriteList = Lanes(sheet, "tap");
        skin.pressSpriteList = Lanes(sheet, "press");
        skin.confirmSpriteList = Lanes(sheet, "confirm");
        return skin;
    }

    static Sprite?[] Lanes(SpriteSheet sheet, string kind)
    {
        var r = new Sprite?[CharacterTemplates.LaneCount];
        for (int i = 0; i < r.Length; i++) r[i] = First(sheet, kind + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return r;
    }

    // Note frames are single pictures named after their kind and lane ("arrow0"), not numbered frames.
    static Sprite? First(SpriteSheet sheet, string name)
    {
        for (int i = 0; i < sheet.Count; i++)
            if (sheet.Names[i] == name) return sheet.Sprites[i];
        return null;
    }

    static SpriteRenderer Renderer(Transform parent, string name, Sprite? sprite, Vector3 localPosition, Color tint, int order)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.color = tint;
        r.sortingOrder = order;
        return r;
    }

    static void BuildTapArea(GameObject root, string theme)
    {
        var skin = Skin(root, theme);
        for (int lane = 0; lane < CharacterTemplates.LaneCount; lane++)
        {
            float x = (lane - 1.5f) * skin.laneSpacing;
            skin.lanes.Add(Renderer(root.transform, "Lane" + lane, NoteSkin.At(skin.tapSpriteList, lane),
                new Vector3(x, 0, 0), Color.white, NoteSortingOrder - 1));
        }
    }

    static void BuildNote(GameObject root, string theme, bool isLong, Color tint)
    {
        var skin = Skin(root, theme);
        // Sprites are set per lane by the note box; lane 0 is shown until then.
        skin.icon = Renderer(root.transform, "icon", NoteSkin.At(skin.iconSpriteList, 0), Vector3.Zero, tint, NoteSortingOrder + 1);
        if (!isLong) return;
        // The body starts at the head's middle; the box stretches "line" to the note's length.
        float headMiddle = 0.48f;
        skin.lineObj = new GameObject("lineObj");
        skin.lineObj.transform.SetParent(root.transform, false);
        skin.line = Renderer(skin.lineObj.transform, "line", NoteSkin.At(skin.lineSpriteList, 0), new Vector3(0, headMiddle, 0), tint, NoteSortingOrder);
        skin.lineEnd = Renderer(skin.lineObj.transform, "lineEnd", NoteSkin.At(skin.lineEndSpriteList, 0), new Vector3(0, headMiddle + 0.32f, 0), tint, NoteSortingOrder);
        skin.cloneLineObj = new GameObject("cloneLineObj");
        skin.cloneLineObj.transform.SetParent(root.transform, false);
        skin.cloneLineObj.SetActive(false);
        skin.lineClone = Renderer(skin.cloneLineObj.transform, "lineClone", NoteSkin.At(skin.lineSpriteList, 0), new Vector3(0, headMiddle, 0), tint, NoteSortingOrder);
        skin.lineCloneEnd = Renderer(skin.cloneLineObj.transform, "lineCloneEnd", NoteSkin.At(skin.lineEndSpriteList, 0), new Vector3(0, headMiddle + 0.32f, 0), tint, NoteSortingOrder);
    }
}
