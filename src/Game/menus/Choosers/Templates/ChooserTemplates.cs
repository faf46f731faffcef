/*
 * Lists the looks the choosers offer as data and registers templates for them by resource path.
 * Register walks the entry arrays and gives the world's resources a builder per path; a builder
 * fills the root object it is handed, tinting shared art so that one sheet serves several looks.
 * Icon works from the same entries and picks a cell's picture by kind. An entry's Id is the last
 * part of its template path, so changing an Id changes the path that has to be loaded.
 */
using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Menus;

/// <summary>
/// What the choosers offer and the templates they preview: recoloured looks of the built-in singers
/// ("chars/" + id, which gameplay also loads), the "amber" note theme ("notes/amber": the default
/// lane keys with the tinted notes) and the note previews ("notes/preview/" + id), the plain stage
/// "maps/default-map" shown for the default map, and the weapons ("weapons/" + id).
/// </summary>
public static class ChooserTemplates
{
    /// <summary>
    /// Neither folder ends in a slash: Register joins folder, "/" and Id, so the amber entry's
    /// preview is "notes/preview/amber".
    /// </summary>
    public const string NotePreviewFolder = "notes/preview";
    public const string WeaponFolder = "weapons";
    public const string AmberTheme = "amber";
    public const string NeonTheme = "neon";
    /// <summary>
    /// Shared by the neon hero, the neon notes and their preview, so they match. It has to stay
    /// above the entry arrays: static fields are initialised in textual order, and an array placed
    /// before it would take the tint while it is still unset.
    /// </summary>
    public static readonly Color NeonTint = new(0.35f, 1f, 0.95f, 1f);

    /// <summary>One chooser entry: id, the sheet it is drawn from, tint, ads-only or free, name and text.</summary>
    public sealed record Entry(string Id, string Sheet, Color Tint, bool Free, string Name, string Description, int Coin = 0, string EventId = "");

    /// <summary>
    /// Register recognises heroes by comparing the list with this array by reference, so a copy of
    /// the array would be built as ordinary singers.
    /// </summary>
    public static readonly Entry[] Heroes =
    {
        new("default-hero", "hero", Color.white, true, "Beat Hero", "The singer each stage was made for."),
        new("hero-ocean", "hero", new Color(0.55f, 0.8f, 1f, 1f), false, "Ocean Hero", "Cool as the tide, steady on the beat."),
        new("hero-ember", "hero", new Color(1f, 0.62f, 0.4f, 1f), false, "Ember Hero", "Hot hands for fast songs."),
        // The live events' rewards: won in their event, not with an ad.
        new("hero-neon", "hero", NeonTint, false, "Neon Hero", "Won at the Neon Festival's finale."),
    };

    public static readonly Entry[] Sidekicks =
    {
        new("default-sk", "sidekick", Color.white, true, "Speaker Pal", "Bobs along on every stage."),
        new("sidekick-mint", "sidekick", new Color(0.6f, 1f, 0.75f, 1f), false, "Mint Pal", "Fresh colours on the speaker."),
        new("sidekick-festival", "sidekick", new Color(1f, 0.55f, 0.85f, 1f), false, "Festival Pal", "Warmed up at the Neon Festival."),
    };

    public static readonly Entry[] Opponents =
    {
        new("default-op", "rival", Color.white, true, "The Rival", "Each stage's own challenger."),
        new("rival-violet", "rival", new Color(0.8f, 0.6f, 1f, 1f), false, "Violet Rival", "Sings in a purple haze."),
        new("rival-shadow", "rival", new Color(0.45f, 0.45f, 0.55f, 1f), false, "Shadow Rival", "Out of the dark, on the offbeat."),
        new("rival-neon", "rival", new Color(0.5f, 1f, 0.6f, 1f), false, "Neon Rival", "Toured the city lights and won."),
    };

    /// <summary>
    /// The entries share the default theme's sheet, so their previews differ by Tint alone.
    /// Register gives "default-note" a preview but no theme template of that name.
    /// </summary>
    public static readonly Entry[] NoteThemes =
    {
        new("default-note", NoteThemeTemplates.DefaultTheme, Color.white, true, "Classic Arrows", "The notes each stage brings."),
        new(AmberTheme, NoteThemeTemplates.DefaultTheme, NoteThemeTemplates.AltTint, false, "Amber Arrows", "Warm notes on the classic lane keys."),
        new(NeonTheme, NoteThemeTemplates.DefaultTheme, NeonTint, false, "Neon Arrows", "Glowing notes from the Neon Festival."),
    };

    /// <summary>
    /// Sheet is a complete sprite path here, loaded as it stands, while singers and notes get a
    /// prefix put before theirs. Name stays empty; WeaponProperty.weaponName is made from the
    /// object's name, so "light-saber" reads "light saber".
    /// </summary>
    public static readonly Entry[] Weapons =
    {
        new("light-saber", "ui/diamond", new Color(0.4f, 0.95f, 1f, 1f), true, "", ""),
        new("star-staff", "ui/star", MenuUi.Gold, false, "", ""),
        new("heart-blade", "ui/heart", new Color(1f, 0.45f, 0.7f, 1f), false, "", ""),
    };

    public static void Register(World world)
    {
        var res = world.Resources;
        foreach (var list in new[] { Heroes, Sidekicks, Opponents })
            foreach (var e in list)
            {
                var entry = e;
                // The third argument is true for Heroes and false for sidekicks and opponents.
                // "hero-ocean" is thus built from the "hero" sheet with the pale blue tint.
                res.RegisterTemplate(CharacterTemplates.PathPrefix + entry.Id,
                    root => CharacterTemplates.BuildLook(root, entry.Sheet, ReferenceEquals(list, Heroes), entry.Tint));
            }
        string theme = NoteThemeTemplates.DefaultTheme;
        // Amber mixes two sources: the theme's plain tap areas keep the lane keys as they are, and
        // only the short and long notes come from the alternate paths.
        res.RegisterTemplate(NoteThemeTemplates.PathPrefix + AmberTheme, root =>
        {
            var data = root.AddComponent<NoteThemeData>();
            data.tapArea = res.Load<GameObject>(NoteThemeTemplates.TapAreaPath(theme));
            data.shortNote = res.Load<GameObject>(NoteThemeTemplates.ShortNoteAltPath(theme));
            data.longNote = res.Load<GameObject>(NoteThemeTemplates.LongNoteAltPath(theme));
        });
        NoteThemeTemplates.RegisterTinted(res, NeonTheme, NeonTint);
        foreach (var e in NoteThemes)
        {
            var entry = e;
            res.RegisterTemplate(NotePreviewFolder + "/" + entry.Id, root => BuildNotePreview(root, entry));
        }
        res.RegisterTemplate(StageTemplates.MapPath(MapSelectListLoad.DefaultMapId), root =>
        {
            root.AddComponent<MapData>();
            var go = new GameObject("Backdrop");
            go.transform.SetParent(root.transform, false);
            go.transform.localScale = new Vector3(StageTemplates.BackdropScale, StageTemplates.BackdropScale, 1f);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = Resources.Load<Sprite>(StageTemplates.DayBackdrop);
            r.color = new Color(0.8f, 0.8f, 0.85f, 1f);
            r.sortingOrder = StageTemplates.BackdropOrder;
        });
        foreach (var e in Weapons)
        {
            var entry = e;
            res.RegisterTemplate(WeaponFolder + "/" + entry.Id, root => BuildWeapon(root, entry));
        }
    }

    /// <summary>The four note heads of a theme in a row.</summary>
    static void BuildNotePreview(GameObject root, Entry entry)
    {
        var sheet = SpriteSheetCache.Load(NoteThemeTemplates.PathPrefix + entry.Sheet);
        for (int lane = 0; lane < CharacterTemplates.LaneCount; lane++)
        {
            var go = new GameObject("Arrow" + lane);
            go.transform.SetParent(root.transform, false);
            // Centres the row on the root with arrows 1.1 apart: lanes 0 to 3 land at x = -1.65,
            // -0.55, 0.55 and 1.65. The 1.5 is half the last lane index, so it has to follow
            // LaneCount.
            go.transform.localPosition = new Vector3((lane - 1.5f) * 1.1f, 0f, 0f);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = Named(sheet, "arrow" + lane.ToString(System.Globalization.CultureInfo.InvariantCulture));
            r.color = entry.Tint;
            r.sortingOrder = CharacterSelect.PreviewSortingOrder;
        }
    }

    static void BuildWeapon(GameObject root, Entry entry)
    {
        var r = root.AddComponent<SpriteRenderer>();
        r.sprite = Resources.Load<Sprite>(entry.Sheet);
        r.color = entry.Tint;
        r.sortingOrder = CharacterSelect.PreviewSortingOrder + 1;
        var wp = root.AddComponent<WeaponProperty>();
        wp.scale = 1f;
        // WeaponSelect.ShowWeapon copies these offsets to the weapon's local position, angles and
        // scale on the holder. It multiplies the last by wp.scale, so with 1 the scale stays (0.6,
        // 1.2, 1).
        wp.offsetPosition = new Vector3(-0.5f, 1.05f, 0f);
        wp.offsetRotation = new Vector3(0f, 0f, 30f);
        wp.offsetScale = new Vector3(0.6f, 1.2f, 1f);
        wp.description = entry.Name;
    }

    /// <summary>The icon of an entry's cell: the singer's health icon, a note head, or the weapon's picture.</summary>
    public static Sprite? Icon(Entry entry, string kind) => kind switch
    {
        "chars" => CharacterIcon(entry.Sheet),
        "notes" => Named(SpriteSheetCache.Load(NoteThemeTemplates.PathPrefix + entry.Sheet), "arrow2"), // the up lane
        _ => Resources.Load<Sprite>(entry.Sheet),
    };

    // A singer without a health icon (the sidekick) shows its first idle frame.
    static Sprite? CharacterIcon(string sheet)
    {
        // A dedicated picture wins, such as the prefix plus "hero_icon". With no current world the
        // check counts as not found, and the idle frames decide; a null sheet or an empty "idle"
        // list then gives null.
        string path = CharacterTemplates.PathPrefix + sheet + "_icon";
        if (World.Current?.Resources.Exists(path) == true) return Resources.Load<Sprite>(path);
        var frames = SpriteSheetCache.Load(CharacterTemplates.PathPrefix + sheet)?.Frames("idle");
        return frames is { Length: > 0 } ? frames[0] : null;
    }

    /// <summary>
    /// Searches by exact, case-sensitive name. Names and Sprites are parallel, so the index found
    /// in one is used in the other; the first of duplicate names wins, and a null sheet or unknown
    /// name gives null.
    /// </summary>
    static Sprite? Named(SpriteSheet? sheet, string name)
    {
        if (sheet is null) return null;
        for (int i = 0; i < sheet.Count; i++)
            if (sheet.Names[i] == name) return sheet.Sprites[i];
        return null;
    }
}
