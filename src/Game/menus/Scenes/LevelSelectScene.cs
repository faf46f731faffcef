/*
 * Assembles the free-play screen entirely in code and wires it to its controllers. Build first
 * makes sure a LevelController exists and passes its song data to GameStatic and to
 * ListSongController. It then puts ListSongController and FreePlayController on one object before
 * any widget exists, because the buttons bind to their methods as they are made. Each later
 * section creates its objects under the canvas and stores references in those two: the search
 * field, list view and row templates go to the list controller, the tab headers and unlock popup
 * to the screen controller.
 */
using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Menus;

/// <summary>
/// Builds the free-play scene "LevelSelect": a top bar with the back button, the four tab headers and the
/// search field; the recycling song list below it; the no-result text; the unlock-song popup; and the
/// hidden row templates the list copies.
/// </summary>
public static class LevelSelectScene
{
    public const string Name = SceneNames.LevelSelect;
    /// <summary>
    /// The custom-song line and the top inset of the song list are both derived from this height,
    /// so changing it moves them along.
    /// </summary>
    public const float TopBarHeight = 100f;
    public const float SearchCharacterLimit = 64;
    /// <summary>
    /// Must hold everything on the bar: the tabs occupy 170 to 830 (four steps of 165), and the
    /// search field, 380 wide and 20 in from the right edge, starts at 840. Widening a tab or the
    /// field without raising this makes them overlap.
    /// </summary>
    public const float BarDesignWidth = 1240f;
    /// <summary>Song rows the list shows at once at least (with the progress notice between them).</summary>
    public const int RowsShown = 3;
    /// <summary>Space between two rows of the song list (list units).</summary>
    public const float RowSpacing = 12f;
    /// <summary>The custom-song line under the top bar.</summary>
    public const float CustomSongLineHeight = 36f;

    /// <summary>
    /// Parallel to TabCaptions and TabNumbers: the same index means the same tab in all three, and
    /// Build assigns headers[0] to headers[3] to named controller fields by position. Reorder them
    /// together.
    /// </summary>
    public static readonly string[] TabNames = { "TabAllSongs", "TabFavoriteSongs", "TabYoutubeSongs", "TabNewsSongs" };
    static readonly string[] TabCaptions = { "All songs", "Favourites", "Online", "New" };
    static readonly int[] TabNumbers =
    {
        ListSongController.ALL_SONGS, ListSongController.FAVOURITE_SONGS,
        ListSongController.YOUTUBE_SONGS, ListSongController.NEWS_SONGS,
    };

    public static void Build(Scene scene)
    {
        // Comes first because songData is read from it below, for both GameStatic and the list
        // controller.
        var lc = LevelController.EnsureExists();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.orthographicSize = 3.6f;
        cam.transform.position = new Vector3(0, 0, -10);

        var statics = new GameObject("GameStatic").AddComponent<GameStatic>();
        statics.currentScreen = ScreenKind.MAIN_MENU_SCREEN;
        statics.songData = lc.songData;

        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        TemplateUi.MakeOverlayCanvas(canvasGo, 0);
        var bg = TemplateUi.Stretched(canvasGo, "Background").AddComponent<Image>();
        bg.color = new Color(0.07f, 0.06f, 0.14f, 1f);
        bg.raycastTarget = false;

        var controllerGo = new GameObject("FreePlayController");
        var list = controllerGo.AddComponent<ListSongController>();
        var screen = controllerGo.AddComponent<FreePlayController>();
        screen.listSongController = list;
        statics.listSongController = list;
        list.songData = lc.songData;

        // ---- top bar ----
        var bar = TemplateUi.Anchored(canvasGo, "TopBar", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, TopBarHeight));
        // Spreading the anchors over the full canvas width turns the width of 0 given above into
        // "as wide as the canvas", while the height stays TopBarHeight.
        bar.anchorMin = new Vector2(0, 1);
        bar.anchorMax = new Vector2(1, 1);
        // Laid out for a landscape window and shrunk to fit a narrower one.
        var barBody = TemplateUi.Anchored(bar.gameObject, "BarBody", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(BarDesignWidth, TopBarHeight)).gameObject;
        barBody.AddComponent<FitToWidth>().designWidth = BarDesignWidth;
        var back = TemplateUi.Anchored(barBody, "BackButton", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(130, 64));
        Button(back, "< Back", new Color(0.35f, 0.3f, 0.55f, 1f), screen.OnBackButtonClick, ButtonSound.ButtonSoundType.se_bt_cancel);

        var tabs = TemplateUi.Anchored(barBody, "Tabs", new Vector2(0, 0.5f), new Vector2(170, 0), new Vector2(4 * 165, 64));
        tabs.gameObject.AddComponent<TabController>();
        var headers = new TabHeader[4];
        // Tabs are 155 wide at steps of 165, which leaves a gap of 10. The count of four is
        // written out here and in the width of the strip, so a fifth tab needs both changed as
        // well as the arrays.
        for (int i = 0; i < 4; i++)
        {
            var rt = TemplateUi.Anchored(tabs.gameObject, TabNames[i], new Vector2(0, 0.5f), new Vector2(i * 165, 0), new Vector2(155, 64));
            // Both backgrounds fill the whole tab and lie on the same spot, so a header shows its
            // state by which of the two is switched on. The caption is added after them and stays
            // readable over either.
            var inactive = TemplateUi.Stretched(rt.gameObject, "Inactive");
            inactive.AddComponent<Image>().color = new Color(0.2f, 0.2f, 0.32f, 1f);
            var active = TemplateUi.Stretched(rt.gameObject, "Active");
            active.AddComponent<Image>().color = new Color(0.3f, 0.4f, 0.8f, 1f);
            var caption = TemplateUi.AddText(TemplateUi.Stretched(rt.gameObject, "Label"), 26, TextAnchor.MiddleCenter, Color.white);
            caption.text = TabCaptions[i];
            var header = rt.gameObject.AddComponent<TabHeader>();
            header.listObjActive.Add(active);
            header.objInActive = inactive;
            header.text = caption;
            // The starting state is set by hand in three places that have to agree: the header's
            // flag and the two backgrounds. Index 0 is the all-songs tab, so the screen opens with
            // that one lit.
            header.active = i == 0;
            active.SetActive(i == 0);
            inactive.SetActive(i != 0);
            var button = rt.gameObject.AddComponent<Button>();
            button.targetGraphic = inactive.GetComponent<Image>();
            // Copied inside the loop because the click handler runs later: a lambda that captured
            // i would see 4 for every tab once the loop has ended. The header variable is local to
            // the loop body for the same reason.
            int tab = TabNumbers[i];
            // The all-songs tab switches no header itself; its button shows it selected.
            if (tab == ListSongController.ALL_SONGS) button.onClick.AddListener(() => header.setActive(true));
            button.onClick.AddListener(() => screen.selectListSong(tab));
            headers[i] = header;
        }
        screen.tabAllSongs = headers[0];
        screen.tabFavoriteSongs = headers[1];
        screen.tabYoutubeSongs = headers[2];
        screen.tabNewsSongs = headers[3];

        var searchRt = TemplateUi.Anchored(barBody, "SearchField", new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(380, 64));
        searchRt.gameObject.AddComponent<Image>().color = new Color(0.95f, 0.95f, 1f, 1f);
        var field = searchRt.gameObject.AddComponent<InputField>();
        var typed = TemplateUi.AddText(TemplateUi.Stretched(searchRt.gameObject, "Text"), 26, TextAnchor.MiddleLeft, new Color(0.1f, 0.1f, 0.15f, 1f));
        typed.horizontalOverflow = HorizontalWrapMode.Wrap;
        var hint = TemplateUi.AddText(TemplateUi.Stretched(searchRt.gameObject, "Placeholder"), 24, TextAnchor.MiddleLeft, new Color(0.45f, 0.45f, 0.5f, 1f));
        hint.text = "Tìm bài hát, ca sĩ…";
        field.textComponent = typed;
        field.placeholder = hint;
        // The limit is declared as a float, hence the cast.
        field.characterLimit = (int)SearchCharacterLimit;
        list.searchInputField = field;

        // ---- a song of the player's own: the line that hints, shows progress or says why not ----
        var loader = controllerGo.AddComponent<CustomSongLoader>();
        // Starts 4 units below the bar and is 36 high, so it covers 104 to 140 from the top. The
        // list frame begins at 146.
        var line = TemplateUi.Anchored(canvasGo, "CustomSongLine", new Vector2(0.5f, 1), new Vector2(0, -TopBarHeight - 4), new Vector2(0, CustomSongLineHeight));
        line.anchorMin = new Vector2(0, 1);
        line.anchorMax = new Vector2(1, 1);
        var lineText = TemplateUi.AddText(line.gameObject, 22, TextAnchor.MiddleCenter, new Color(0.75f, 0.8f, 1f, 1f));
        lineText.raycastTarget = false;
        lineText.text = CustomSongLoader.IdleLine;
        loader.progressText = lineText;

        // ---- the list ----
        // The list sits in a frame under the top bar and zooms out inside it when the frame is too small for its
        // rows: whole rows in a narrow window, three songs or more in a short one.
        var frame = TemplateUi.Stretched(canvasGo, "SongListFrame");
        var frameRt = (RectTransform)frame.transform;
        frameRt.offsetMin = new Vector2(40, 20);
        // The top inset adds the bar, a margin of 10 and the custom-song line: 100 + 10 + 36 = 146
        // units.
        frameRt.offsetMax = new Vector2(-40, -TopBarHeight - 10 - CustomSongLineHeight);
        var view = TemplateUi.Stretched(frame, "SongList");
        var zoom = view.AddComponent<ZoomToFit>();
        // Room for three song rows and one notice row. Four rows have three gaps between them,
        // which is why the spacing is multiplied by RowsShown and not by one more.
        zoom.minSize = new Vector2(SongCellTemplate.DesignWidth, RowsShown * ListSongController.SongCellSize + ListSongController.NoticeCellSize + RowsShown * RowSpacing);
        var hit = view.AddComponent<Image>();
        // Almost invisible, yet it gives the view a graphic of its own, so a drag that begins in
        // the gap between two rows still lands on the list.
        hit.color = new Color(0, 0, 0, 0.01f);
        // Clips rows that are partly scrolled out, which would otherwise show over the bar and the
        // custom-song line.
        view.AddComponent<RectMask2D>();
        var content = new GameObject("Content", typeof(RectTransform));
        content.transform.SetParent(view.transform, false);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = (RectTransform)content.transform;
        scroll.horizontal = false;
        scroll.vertical = true;
        // One wheel notch moves the list by one song row.
        scroll.scrollSensitivity = ListSongController.SongCellSize + RowSpacing;
        var scroller = view.AddComponent<RecyclingListView>();
        scroller.scrollRect = scroll;
        // The same constant feeds the minimum size and the wheel step above; a different value
        // here would put both out of line with the real row pitch.
        scroller.spacing = RowSpacing;
        list.scroller = scroller;

        // The list ends above the ad banner, so its last row can be reached.
        var bannerArea = TemplateUi.Anchored(canvasGo, "BannerArea", new Vector2(0.5f, 0), Vector2.Zero, Vector2.Zero);
        // A strip along the bottom edge with no height of its own. It is given the list's frame to
        // reposition, not the list view, so the zoom inside the frame follows from the frame's new
        // size.
        bannerArea.anchorMin = new Vector2(0, 0);
        bannerArea.anchorMax = new Vector2(1, 0);
        bannerArea.gameObject.AddComponent<BannerArea>().listReposition.Add(frameRt);

        var inform = TemplateUi.Anchored(canvasGo, "InformText", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(900, 60));
        var informText = TemplateUi.AddText(inform.gameObject, 30, TextAnchor.MiddleCenter, new Color(1f, 0.92f, 0.6f, 1f));
        informText.text = "No song matches your search";
        // This text and the clear-search button below start hidden, and the list controller
        // receives references to both. The text sits 40 above the middle and the button 40 below,
        // so they can be shown together.
        inform.gameObject.SetActive(false);
        list.informText = informText;
        var order2 = TemplateUi.Anchored(canvasGo, "ButtonOrderSong2", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(360, 64));
        // Only empties the input field; the list is not refreshed from here, so any new search has
        // to follow from the field's change.
        Button(order2, "Clear search", new Color(0.35f, 0.3f, 0.55f, 1f), () => field.text = "");
        order2.gameObject.SetActive(false);
        list.buttonOrderSong2 = order2.gameObject;

        // ---- the unlock-song popup ----
        var popup = TemplateUi.Stretched(canvasGo, "UnlockSongScreen");
        popup.AddComponent<Image>().color = new Color(0, 0, 0, 0.7f);
        // Exactly one song row high, since the popup reuses the list's row layout and stretches it
        // over this panel.
        var panel = TemplateUi.Anchored(popup, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, ListSongController.SongCellSize));
        var popupRow = SongCellTemplate.BuildSongRow(panel.gameObject);
        ((RectTransform)popupRow.transform).Stretch();
        // The row itself is switched on and the whole popup switched off below, so showing the
        // popup object is enough to bring up the row.
        popupRow.gameObject.SetActive(true);
        var close = TemplateUi.Anchored(popup, "Close", new Vector2(0.5f, 0.5f), new Vector2(0, -260), new Vector2(200, 64));
        Button(close, "Close", new Color(0.35f, 0.3f, 0.55f, 1f), screen.hideUnlockSongScreen, ButtonSound.ButtonSoundType.se_bt_cancel);
        popup.SetActive(false);
        screen.unlockSongScreen = popup;
        screen.unlockSongUI = popupRow;

        // ---- row templates (hidden; the list copies them) ----
        var templates = new GameObject("RowTemplates", typeof(RectTransform));
        templates.transform.SetParent(canvasGo.transform, false);
        // Switched off before the rows are built under it, so the templates are never live on
        // screen themselves.
        templates.SetActive(false);
        list.songTemplate = SongCellTemplate.BuildSongRow(templates);
        list.textNoticeSongTemplate = SongCellTemplate.BuildNoticeRow(templates);
        // The templates are on while their parent is off: they stay hidden here, but a copy placed
        // under an active parent appears without being switched on first.
        list.songTemplate.gameObject.SetActive(true);
        list.textNoticeSongTemplate.gameObject.SetActive(true);
    }

    /// <summary>A button with its click sound: the cancel sound for the ones that go back or close.</summary>
    static void Button(RectTransform rt, string caption, Color color, Action onClick, ButtonSound.ButtonSoundType sound = ButtonSound.ButtonSoundType.se_bt)
    {
        // Everything is added to the rectangle passed in, so the caller decides its place and can
        // still hide it afterwards, as is done with the clear-search button.
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = Resources.Load<Sprite>("ui/button");
        img.color = color;
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        var t = TemplateUi.AddText(TemplateUi.Stretched(rt.gameObject, "Label"), 26, TextAnchor.MiddleCenter, Color.white);
        t.text = caption;
        b.onClick.AddListener(onClick);
        rt.gameObject.AddComponent<ButtonSound>().buttonType = sound;
    }
}
