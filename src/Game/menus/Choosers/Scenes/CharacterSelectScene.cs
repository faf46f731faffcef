/*
 * Builds the whole character screen in code: camera, backdrop, canvas, tab buttons, five chooser
 * panels and the weapon panel. Build makes the tab buttons first, because each chooser needs its
 * button's mark, then adds panels and preview holders to CharacterSelectTabs in tab order. That
 * order ties the lists together: index i means the same tab in choosers, previews and marks, with
 * the weapon last. Panels and holders are left hidden, and CharacterSelectTabs shows one pair at a
 * time. Row, CellFrame and CellMarks are shared by the choosers and the weapon panel, so a change
 * there alters both.
 */
using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Menus;

/// <summary>
/// Builds "CharacterSelect", the screen the mode select's character button opens: tabs for the
/// player's character, the sidekick, the opponent, the note theme, the stage map and the weapon; each
/// tab is a chooser panel with its preview (drawn in the world, above the panel's info), its use and
/// unlock buttons and its row of entries. Back (and Escape) returns to mode select.
/// </summary>
public static class CharacterSelectScene
{
    public const string Name = SceneNames.CharacterSelect;
    public static readonly Vector3 PreviewPoint = new(0f, -0.15f, 0f);
    /// <summary>
    /// For choosers this multiplies the character's own selection scale; the weapon hero takes it
    /// directly as its local scale.
    /// </summary>
    public const float CharacterPreviewScale = 1.4f;
    public const float MapPreviewScale = 0.34f;
    public const float NotePreviewScale = 1.1f;

    /// <summary>
    /// Key names the tab's objects, SelectId prefixes its stored keys and Folder holds its preview
    /// templates. Entries is null for a tab whose cells are made at run time from the song list.
    /// </summary>
    sealed record Tab(string Key, string Label, string SelectId, string Folder, ChooserTemplates.Entry[]? Entries, string IconKind, float Scale);

    /// <summary>
    /// The position here is the tab index used throughout the screen. The first three tabs load
    /// from the same folder, and only their different SelectId values keep an unlock in one from
    /// counting in the others.
    /// </summary>
    static readonly Tab[] Tabs =
    {
        new("Hero", "HERO", "", "chars", ChooserTemplates.Heroes, "chars", CharacterPreviewScale),
        new("Sidekick", "SIDEKICK", "SK-", "chars", ChooserTemplates.Sidekicks, "chars", CharacterPreviewScale),
        new("Rival", "RIVAL", "OP-", "chars", ChooserTemplates.Opponents, "chars", CharacterPreviewScale),
        new("Notes", "NOTES", "NOTE-", ChooserTemplates.NotePreviewFolder, ChooserTemplates.NoteThemes, "notes", NotePreviewScale),
        new("Stage", "STAGE", "MAP-", "maps", null, "", MapPreviewScale),
    };

    public static void Build(Scene scene)
    {
        MenuScenes.Camera();
        // The stage tab's loader takes its songs from LevelController.ins and makes only the
        // default cell when that is null.
        LevelController.EnsureExists();
        var backdrop = new GameObject("Backdrop");
        backdrop.transform.localScale = new Vector3(StageTemplates.BackdropScale, StageTemplates.BackdropScale, 1f);
        var bgr = backdrop.AddComponent<SpriteRenderer>();
        bgr.sprite = Resources.Load<Sprite>(StageTemplates.NightBackdrop);
        // Channels below 1 darken the picture, so the previews stand out against it.
        bgr.color = new Color(0.45f, 0.42f, 0.6f, 1f);
        bgr.sortingOrder = StageTemplates.BackdropOrder;
        backdrop.AddComponent<BackdropCover>();

        // The canvas leaves its middle clear: the previews are drawn in the world behind it.
        var safe = MenuUi.Canvas("CharacterSelectCanvas", 0, null, new Color(0f, 0f, 0f, 0f));
        // The canvas call returns an inner object; the screen's components go on its parent, the
        // canvas root.
        var root = safe.transform.parent!.gameObject;
        // Present for its LoadScene, which the back button and the back key both call.
        var screen = root.AddComponent<SceneController>();
        // Its Start shows the first tab and ends the loading overlay, so the lists filled below
        // must be complete by then.
        var tabs = root.AddComponent<CharacterSelectTabs>();
        // The names of the heroes the screen offers, kept with the screen.
        root.AddComponent<CharacterSelectionController>().charcterList = Array.ConvertAll(ChooserTemplates.Heroes, h => h.Name);
        var top = new Vector2(0.5f, 1f);

        MenuUi.Label(safe, "Title", "CHARACTERS", top, new Vector2(0, -70), new Vector2(380, 80), 46, Color.white).fontStyle = FontStyle.Bold;
        MenuUi.Button(safe, "BackButton", "BACK", new Vector2(0f, 1f), new Vector2(20, -70), new Vector2(150, 76), MenuUi.ButtonGrey,
            () => screen.LoadScene(SceneController.SCENE_MODE_SELECT), 30);

        // One longer than Tabs: the weapon has no Tab record but takes the last index, 5.
        string[] labels = new string[Tabs.Length + 1];
        for (int i = 0; i < Tabs.Length; i++) labels[i] = Tabs[i].Label;
        labels[Tabs.Length] = "WEAPON";
        for (int i = 0; i < labels.Length; i++)
        {
            // A for loop has one shared variable, so a lambda over i would see its final value, 6,
            // on each press, and Show ignores 6 as out of range. The copy keeps each button's own
            // index.
            int tab = i;
            var pos = new Vector2(-230 + (i % 3) * 230, -170 - (i / 3) * 82);
            var b = MenuUi.Button(safe, "Tab" + labels[i], labels[i], top, pos, new Vector2(218, 72), MenuUi.ButtonBlue, () => tabs.Show(tab), 30);
            var mark = TemplateUi.Anchored(b.gameObject, "TabMark", new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(180, 8)).gameObject;
            var mi = mark.AddComponent<Image>();
            mi.color = MenuUi.Gold;
            // The mark is only a picture and must not catch presses meant for the button under it.
            mi.raycastTarget = false;
            mark.SetActive(false);
            tabs.marks.Add(mark);
        }

        // A second loop, since Chooser needs the mark that the first one made for the same index.
        for (int i = 0; i < Tabs.Length; i++)
        {
            var t = Tabs[i];
            var show = new GameObject(t.Key + "Show");
            show.transform.position = PreviewPoint;
            // Hidden like its panel; CharacterSelectTabs.Show switches the two on together.
            show.SetActive(false);
            tabs.previews.Add(show);
            var chooser = Chooser(safe, t, show.transform, tabs.marks[i]);
            tabs.choosers.Add(chooser);
        }
        var weaponShow = WeaponCharacter();
        weaponShow.SetActive(false);
        // Added after the five chooser holders, so it lands on index 5, the weapon tab's.
        tabs.previews.Add(weaponShow);
        tabs.weapons = WeaponPanel(safe, weaponShow.transform);
        MenuUi.BackKey(safe, () => screen.LoadScene(SceneController.SCENE_MODE_SELECT));
    }

    /// <summary>
    /// Makes one chooser panel and wires it to its holder, buttons and row. It fills the row from
    /// the tab's entries or, when there are none, adds a loader that does so later. The panel is
    /// returned hidden.
    /// </summary>
    static CharacterSelect Chooser(GameObject safe, Tab t, Transform show, GameObject? mark)
    {
        var panel = TemplateUi.Stretched(safe, t.Key + "Panel");
        var cs = panel.AddComponent<CharacterSelect>();
        cs.selectId = t.SelectId;
        cs.templateFolder = t.Folder;
        cs.customScale = t.Scale;
        cs.tCharacterShow = show;
        if (mark != null && mark.transform.parent != null)
        {
            // The tab's button carries the header; its mark is what the header lights.
            var header = mark.transform.parent.gameObject.AddComponent<TabHeader>();
            // CharacterSelect.Open lights the mark through this header; without a mark
            // tabCharacter stays null and Open skips it.
            header.listObjActive.Add(mark);
            cs.tabCharacter = header;
        }
        var bottom = new Vector2(0.5f, 0f);
        cs.tName = MenuUi.Label(panel, t.Key + "Name", "", bottom, new Vector2(0, 530), new Vector2(640, 60), 40, MenuUi.Gold);
        cs.tName.fontStyle = FontStyle.Bold;
        cs.tDescription = MenuUi.Label(panel, t.Key + "Description", "", bottom, new Vector2(0, 480), new Vector2(640, 50), 28, Color.white);
        // The use, ad and coin buttons share one place because CharacterSelect shows at most one:
        // use needs an unlocked entry, ad a locked one priced 0 or less, coin a locked one with a
        // price.
        cs.gButtonUse = MenuUi.Button(panel, t.Key + "Use", "USE", bottom, new Vector2(0, 370), new Vector2(300, 96), MenuUi.ButtonPink, cs.OnPreviewUse, 42).gameObject;
        var ad = MenuUi.Button(panel, t.Key + "Unlock", CharacterSelect.FreeLabel, bottom, new Vector2(0, 370), new Vector2(300, 96), MenuUi.ButtonBlue, cs.OnPreviewUnlockWithAds, 42);
        // The name must stay "InUse": CharacterSelect finds this child by it and hides it for
        // event entries.
        var adMark = TemplateUi.Anchored(ad.gameObject, "InUse", new Vector2(1f, 1f), new Vector2(-18, -18), new Vector2(44, 44)).gameObject;
        var adIcon = adMark.AddComponent<Image>();
        adIcon.sprite = Resources.Load<Sprite>("ui/circle");
        adIcon.color = MenuUi.Gold;
        adIcon.raycastTarget = false;
        cs.gButtonUnlockAds = ad.gameObject;
        cs.gButtonUnlockCoin = MenuUi.Button(panel, t.Key + "Coin", "UNLOCK", bottom, new Vector2(0, 370), new Vector2(300, 96), MenuUi.Gold, cs.OnUnlockWithCoin, 42).gameObject;
        // The price shows on the coin button.
        cs.tCoinNumber = MenuUi.Label(cs.gButtonUnlockCoin, t.Key + "Price", "0", new Vector2(0.5f, 1f), new Vector2(0, 24), new Vector2(200, 44), 30, MenuUi.Gold);
        // All three stay hidden until a preview or a use has told the panel the entry's state.
        cs.gButtonUse.SetActive(false);
        cs.gButtonUnlockAds.SetActive(false);
        cs.gButtonUnlockCoin.SetActive(false);

        var (scroll, row) = Row(panel, t.Key + "Row");
        cs.scrollRect = scroll;
        // CharacterSelect takes the children of this object as its cells, so nothing else should
        // be placed in the row.
        cs.tParentIcon = row.transform;
        if (t.Entries is not null)
        {
            // Order matters: the first cell counts as in use when the player has stored no choice.
            foreach (var e in t.Entries)
            {
                var cell = Cell(row, "Cell-" + e.Id, cs);
                cell.characterModel = e.Id;
                // Only kept here; the cell's Start copies it to the image.
                cell.sprite = ChooserTemplates.Icon(e, t.IconKind);
                if (cell.image != null) cell.image.color = e.Tint;
                cell.coin = e.Coin;
                // An entry a live event hands out leads to that event until it is won.
                cell.eventId = e.EventId.Length > 0 ? e.EventId : EventCatalog.EventAwarding(t.SelectId, e.Id) ?? "";
                cell.characterName = e.Name;
                cell.characterDescription = e.Description;
                // Free entries are written as unlocked when the panel is first set up.
                if (e.Free) cs.listSpriteDefault.Add(e.Id);
            }
        }
        else
        {
            // The same id the loader gives its first cell, so the stage tab has one unlocked entry
            // from the start.
            cs.listSpriteDefault.Add(MapSelectListLoad.DefaultMapId);
            // A child of the panel and not of the row, so it is never counted as an entry; the
            // loader switches its copies on.
            var template = Cell(panel, "MapCellTemplate", cs, withLabel: true);
            template.gameObject.SetActive(false);
            // Sits on the row itself because it makes its cells under its own transform.
            var loader = row.AddComponent<MapSelectListLoad>();
            loader.BGSelect = cs;
            loader.cellTemplate = template.gameObject;
        }
        panel.SetActive(false);
        return cs;
    }

    /// <summary>
    /// Makes a side-scrolling strip and returns its scroll rect with the content object that cells
    /// are added to.
    /// </summary>
    static (ScrollRect, GameObject) Row(GameObject panel, string name)
    {
        var view = TemplateUi.Anchored(panel, name + "View", new Vector2(0.5f, 0f), new Vector2(0, 170), new Vector2(680, 190));
        var vi = view.gameObject.AddComponent<Image>();
        vi.color = new Color(0f, 0f, 0f, 0.35f);
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = true;
        scroll.vertical = false;
        var content = TemplateUi.Anchored(view.gameObject, name, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(680, 170));
        // With the pivot at the left edge the content grows to the right only, so the first cell
        // stays at the start of the strip.
        content.pivot = new Vector2(0f, 0.5f);
        content.anchoredPosition = Vector2.Zero;
        var layout = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 14;
        layout.padding = new RectOffset { left = 12, right = 12, top = 10, bottom = 10 };
        layout.childAlignment = TextAnchor.MiddleLeft;
        // No stretching, so a short row keeps its cells at 150 wide and gathered on the left.
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        var fit = content.gameObject.AddComponent<ContentSizeFitter>();
        // Content width follows the cells: four need 4 × 150 + 3 × 14 + 24 = 666 and fit the 680
        // view, five need 830 and scroll.
        fit.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content;
        scroll.viewport = view;
        return (scroll, content.gameObject);
    }

    static CharacterSelectCell Cell(GameObject parent, string name, CharacterSelect owner, bool withLabel = false)
    {
        var (rt, bg) = CellFrame(parent, name);
        var cell = rt.gameObject.AddComponent<CharacterSelectCell>();
        cell.BGSelect = owner;
        // A map cell's first text is its label (singer, a line, the song name).
        if (withLabel)
        {
            // Made before CellMarks adds the "IN USE" text, because MapSelectListLoad writes the
            // song into the first text it finds in the cell.
            var label = MenuUi.Label(rt.gameObject, "Label", "", new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(140, 128), 16, Color.white);
            label.raycastTarget = false;
        }
        // Under the "IN USE" mark at the cell's top, not behind it.
        var icon = TemplateUi.Anchored(rt.gameObject, "Icon", new Vector2(0.5f, 0.5f), withLabel ? new Vector2(0, 30) : new Vector2(0, -12), withLabel ? new Vector2(110, 110) : new Vector2(88, 88))
            .gameObject.AddComponent<Image>();
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        cell.image = icon;
        // The inset follows the size: 48 gives 28.8 and 32 gives 19.2. The button from CellMarks
        // is dropped here, as CharacterSelectCell finds it and binds the tap in its own Start.
        float lockSize = withLabel ? 32 : 48;
        (cell.gSelect, cell.gLock, cell.gInUse, _) = CellMarks(rt, bg, lockSize, lockSize * 0.6f);
        return cell;
    }

    /// <summary>A 150×150 cell of a chooser row: its panel background, sized for the row's layout.</summary>
    static (RectTransform Rect, Image Background) CellFrame(GameObject parent, string name)
    {
        var rt = TemplateUi.Anchored(parent, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 150));
        var bg = rt.gameObject.AddComponent<Image>();
        bg.sprite = Resources.Load<Sprite>("ui/panel");
        bg.color = new Color(0.2f, 0.16f, 0.35f, 1f);
        // The row's layout reads the cell's size from here; it should agree with the 150 × 150 of
        // the rect above.
        var le = rt.gameObject.AddComponent<LayoutElement>();
        le.preferredWidth = 150;
        le.preferredHeight = 150;
        return (rt, bg);
    }

    /// <summary>
    /// A cell's marks over its picture: the selection tint and the "IN USE" label (both hidden), the
    /// lock in the top right corner, <paramref name="lockInset"/> in from it, and the button.
    /// </summary>
    static (GameObject Select, GameObject Lock, GameObject InUse, Button Button) CellMarks(RectTransform rt, Image bg, float lockSize, float lockInset)
    {
        // Made before the lock and the label, so the tint is drawn beneath them.
        var select = TemplateUi.Stretched(rt.gameObject, "Select");
        var si = select.AddComponent<Image>();
        si.color = new Color(MenuUi.Gold.r, MenuUi.Gold.g, MenuUi.Gold.b, 0.35f);
        si.raycastTarget = false;
        var lockRt = TemplateUi.Anchored(rt.gameObject, "Lock", new Vector2(1f, 1f), new Vector2(-lockInset, -lockInset), new Vector2(lockSize, lockSize));
        var li = lockRt.gameObject.AddComponent<Image>();
        li.sprite = Resources.Load<Sprite>("ui/lock");
        li.preserveAspect = true;
        li.raycastTarget = false;
        var inUse = MenuUi.Label(rt.gameObject, "InUse", "IN USE", new Vector2(0.5f, 1f), new Vector2(0, -12), new Vector2(150, 34), 26, new Color(0.5f, 1f, 0.5f, 1f));
        inUse.raycastTarget = false;
        // The lock is left showing, so a cell looks locked until its first UpdateStatus.
        select.SetActive(false);
        inUse.gameObject.SetActive(false);
        var button = rt.gameObject.AddComponent<Button>();
        // The button sits on the cell's root and shows its press states on the background.
        button.targetGraphic = bg;
        rt.gameObject.AddComponent<ButtonController>();
        return (select, lockRt.gameObject, inUse.gameObject, button);
    }

    /// <summary>The character the weapon panel shows its weapons on: the hero with a weapon holder in hand.</summary>
    static GameObject WeaponCharacter()
    {
        // The holder carries the position and the model below it the scale, matching how a chooser
        // preview hangs under its holder.
        var show = new GameObject("WeaponShow");
        show.transform.position = PreviewPoint;
        var model = new GameObject("WeaponHero");
        model.transform.SetParent(show.transform, false);
        model.transform.localScale = new Vector3(CharacterPreviewScale, CharacterPreviewScale, 1f);
        var c = CharacterTemplates.BuildLook(model, "hero", true, Color.white);
        // Requires the renderer on the very object BuildLook returns; a look that keeps it on a
        // child would fail here.
        c.GetComponent<SpriteRenderer>()!.sortingOrder = CharacterSelect.PreviewSortingOrder;
        model.AddComponent<PlayerProperty>();
        // Named by WeaponSelect's own constant, so the name is kept in one place.
        var holder = new GameObject(WeaponSelect.HolderName);
        holder.transform.SetParent(model.transform, false);
        // The ticker is on the holder but moves the model, at the same tempo as the chooser
        // previews.
        var tick = show.AddComponent<BPMTick>();
        tick.bpm = CharacterSelect.PreviewBpm;
        tick.listTick.Add(model);
        return show;
    }

    /// <summary>
    /// Lays out the weapon tab like a chooser, without a description, event entries or a tab
    /// header; its tab mark is switched by CharacterSelectTabs alone.
    /// </summary>
    static WeaponSelect WeaponPanel(GameObject safe, Transform show)
    {
        var panel = TemplateUi.Stretched(safe, "WeaponPanel");
        var ws = panel.AddComponent<WeaponSelect>();
        ws.tWeaponShow = show;
        var bottom = new Vector2(0.5f, 0f);
        ws.tName = MenuUi.Label(panel, "WeaponName", "", bottom, new Vector2(0, 530), new Vector2(640, 60), 40, MenuUi.Gold);
        ws.tName.fontStyle = FontStyle.Bold;
        ws.gButtonUse = MenuUi.Button(panel, "WeaponUse", "USE", bottom, new Vector2(0, 370), new Vector2(300, 96), MenuUi.ButtonPink, ws.OnPreviewUse, 42).gameObject;
        ws.gButtonUnlockAds = MenuUi.Button(panel, "WeaponUnlock", CharacterSelect.FreeLabel, bottom, new Vector2(0, 370), new Vector2(300, 96), MenuUi.ButtonBlue, ws.OnPreviewUnlockWithAds, 42).gameObject;
        ws.gButtonUnlockCoin = MenuUi.Button(panel, "WeaponCoin", "UNLOCK", bottom, new Vector2(0, 370), new Vector2(300, 96), MenuUi.Gold, ws.OnUnlockWithCoin, 42).gameObject;
        ws.tCoinNumber = MenuUi.Label(ws.gButtonUnlockCoin, "WeaponPrice", "0", new Vector2(0.5f, 1f), new Vector2(0, 24), new Vector2(200, 44), 30, MenuUi.Gold);
        ws.gButtonUse.SetActive(false);
        ws.gButtonUnlockAds.SetActive(false);
        ws.gButtonUnlockCoin.SetActive(false);
        var (scroll, row) = Row(panel, "WeaponRow");
        ws.scrollRect = scroll;
        ws.tParentIcon = row.transform;
        foreach (var e in ChooserTemplates.Weapons)
        {
            // The id doubles as the model's resource name, so each weapon entry needs a template
            // of that name in the weapon folder.
            var model = Resources.Load<GameObject>(ChooserTemplates.WeaponFolder + "/" + e.Id);
            var (rt, bg) = CellFrame(row, "Weapon-" + e.Id);
            var cell = rt.gameObject.AddComponent<WeaponSelectCell>();
            cell.Init(ws, model);
            cell.coin = e.Coin;
            var icon = TemplateUi.Anchored(rt.gameObject, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100)).gameObject.AddComponent<Image>();
            icon.sprite = ChooserTemplates.Icon(e, "");
            icon.color = e.Tint;
            icon.preserveAspect = true;
            icon.raycastTarget = false;
            var (select, lockGo, inUse, button) = CellMarks(rt, bg, 48, 28);
            cell.gSelect = select;
            cell.gLock = lockGo;
            cell.gInUse = inUse;
            // Bound here with the button CellMarks returns, whereas a character cell binds its own
            // in Start.
            button.onClick.AddListener(cell.OnClick);
            if (e.Free) ws.listDefault.Add(e.Id);
        }
        // Stays hidden until the last tab is pressed and CharacterSelectTabs calls its Open.
        panel.SetActive(false);
        return ws;
    }
}
