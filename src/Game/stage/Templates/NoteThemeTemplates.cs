using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Stage;

/// <summary>
/// Note themes "notes/" + id, cut from the sheet notes/&lt;id&gt;.png/.xml (frames arrow, tap,
/// press, confirm, hold and holdEnd, each followed by the lane index 0..3). A theme's <see cref="NoteThemeData"/>
/// points at three templates of their own: "notes/&lt;id&gt;/tapArea" (four lane keys),
/// "notes/&lt;id&gt;/shortNote" (a note head) and "notes/&lt;id&gt;/longNote" (a head with a hold
/// body, its end cap, and the shrinking copy of both shown while held). Each carries a
/// <see cref="NoteThemeLook"/> with the per-lane sprites. "…/shortNoteAlt" and "…/longNoteAlt" are the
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

    /// <summary>
    /// A note theme "notes/" + <paramref name="id"/>: the default theme's lane keys with its notes in
    /// <paramref name="tint"/> ("notes/" + id + "/shortNote" and "/longNote").
    /// </summary>
    public static void RegisterTinted(ResourceRegistry res, string id, Color tint)
    {
        string t = DefaultTheme;
        res.RegisterTemplate(ShortNotePath(id), root => BuildNote(root, t, false, tint));
        res.RegisterTemplate(LongNotePath(id), root => BuildNote(root, t, true, tint));
        res.RegisterTemplate(PathPrefix + id, root =>
        {
            var data = root.AddComponent<NoteThemeData>();
            data.tapArea = res.Load<GameObject>(TapAreaPath(t));
            data.shortNote = res.Load<GameObject>(ShortNotePath(id));
            data.longNote = res.Load<GameObject>(LongNotePath(id));
        });
    }

    static NoteThemeLook Look(GameObject root, string theme)
    {
        var look = root.AddComponent<NoteThemeLook>();
        var sheet = SpriteSheetCache.Load(PathPrefix + theme);
        if (sheet is null) return look;
        look.iconSpriteList = Lanes(sheet, "arrow");
        look.iconSpriteListOpponent = Lanes(sheet, "arrow");
        look.lineSpriteList = Lanes(sheet, "hold");
        look.lineSpriteListOpponent = Lanes(sheet, "hold");
        look.lineEndSpriteList = Lanes(sheet, "holdEnd");
        look.lineEndSpriteListOpponent = Lanes(sheet, "holdEnd");
        look.tapSpriteList = Lanes(sheet, "tap");
        look.pressSpriteList = Lanes(sheet, "press");
        look.confirmSpriteList = Lanes(sheet, "confirm");
        return look;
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
        var look = Look(root, theme);
        for (int lane = 0; lane < CharacterTemplates.LaneCount; lane++)
        {
            float x = (lane - 1.5f) * look.laneSpacing;
            look.lanes.Add(Renderer(root.transform, "Lane" + lane, NoteThemeLook.At(look.tapSpriteList, lane),
                new Vector3(x, 0, 0), Color.white, NoteSortingOrder - 1));
        }
    }

    static void BuildNote(GameObject root, string theme, bool isLong, Color tint)
    {
        var look = Look(root, theme);
        // Sprites are set per lane by the note box; lane 0 is shown until then.
        look.icon = Renderer(root.transform, "icon", NoteThemeLook.At(look.iconSpriteList, 0), Vector3.Zero, tint, NoteSortingOrder + 1);
        if (!isLong) return;
        // The body starts at the head's middle; the box stretches "line" to the note's length.
        float headMiddle = 0.48f;
        look.lineObj = new GameObject("lineObj");
        look.lineObj.transform.SetParent(root.transform, false);
        look.line = Renderer(look.lineObj.transform, "line", NoteThemeLook.At(look.lineSpriteList, 0), new Vector3(0, headMiddle, 0), tint, NoteSortingOrder);
        look.lineEnd = Renderer(look.lineObj.transform, "lineEnd", NoteThemeLook.At(look.lineEndSpriteList, 0), new Vector3(0, headMiddle + 0.32f, 0), tint, NoteSortingOrder);
        look.cloneLineObj = new GameObject("cloneLineObj");
        look.cloneLineObj.transform.SetParent(root.transform, false);
        look.cloneLineObj.SetActive(false);
        look.lineClone = Renderer(look.cloneLineObj.transform, "lineClone", NoteThemeLook.At(look.lineSpriteList, 0), new Vector3(0, headMiddle, 0), tint, NoteSortingOrder);
        look.lineCloneEnd = Renderer(look.cloneLineObj.transform, "lineCloneEnd", NoteThemeLook.At(look.lineEndSpriteList, 0), new Vector3(0, headMiddle + 0.32f, 0), tint, NoteSortingOrder);
    }
}
