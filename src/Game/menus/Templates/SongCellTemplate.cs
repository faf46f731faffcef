/*
 * Assembles free-play rows in code, object by object, and hands each back as an inactive SongUI.
 * BuildSongRow creates the root, a stretched background and a body of fixed design size, then
 * fills the body through the small placement and drawing helpers, storing the parts that change
 * per song in fields of the SongUI. BuildNoticeRow makes a simpler row with one fixed message. The
 * helpers keep no state, so the rows share only the colour and width constants. No click handlers
 * are attached here, and a caller has to activate the returned row before it shows.
 */
using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Menus;

/// <summary>
/// Builds the rows of the free-play song list: the song row (a <see cref="SongUI"/> with its stars,
/// favourite toggle, high score, difficulty carousel, character swap, play and unlock buttons) and the
/// progress notice row. Rows are laid out from their top edge; the list sets their height.
/// </summary>
internal static class SongCellTemplate
{
    /// <summary>
    /// Also entry 0 of each song row's backgroundColor array, with UnlockedColor as entry 1.
    /// </summary>
    public static readonly Color LockedColor = new(0.22f, 0.2f, 0.27f, 1f);
    public static readonly Color UnlockedColor = new(0.14f, 0.19f, 0.38f, 1f);
    /// <summary>The width the row is laid out for; the list zooms out until it fits, a narrower holder shrinks it.</summary>
    public const float DesignWidth = 1600f;

    /// <summary>A UI child placed from its parent's top-left corner (y grows downwards here).</summary>
    static RectTransform TopLeft(GameObject parent, string name, float x, float y, float w, float h)
    {
        // The sign flips because the engine's y grows upwards: a y of 40 becomes -40, which is 40
        // below the parent's top edge.
        var rt = TemplateUi.Anchored(parent, name, new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));
        return rt;
    }

    /// <summary>
    /// The same placement from the top-right corner: x counts leftwards from the right edge, so a
    /// larger x lies further left.
    /// </summary>
    static RectTransform TopRight(GameObject parent, string name, float x, float y, float w, float h) =>
        TemplateUi.Anchored(parent, name, new Vector2(1, 1), new Vector2(-x, -y), new Vector2(w, h));

    static Text Label(GameObject parent, string name, float x, float y, float w, float h, int size, string text, Color color, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var t = TemplateUi.AddText(TopLeft(parent, name, x, y, w, h).gameObject, size, align, color);
        t.text = text;
        return t;
    }

    /// <summary>
    /// Leaves raycastTarget as the new Image has it, so callers switch it off on decoration that
    /// must not catch taps meant for a button or the row behind it.
    /// </summary>
    static Image Picture(GameObject go, string sprite, Color color)
    {
        var img = go.AddComponent<Image>();
        img.sprite = Resources.Load<Sprite>(sprite);
        img.color = color;
        return img;
    }

    /// <summary>
    /// Turns an already placed rect into a button whose own picture is the target graphic. An empty
    /// caption creates no label and leaves size unused, which suits buttons that get their own
    /// children afterwards.
    /// </summary>
    static GameObject ButtonObject(RectTransform rt, string sprite, Color color, string caption, int size)
    {
        var img = Picture(rt.gameObject, sprite, color);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        if (caption.Length > 0)
        {
            var t = TemplateUi.AddText(TemplateUi.Stretched(rt.gameObject, "Label"), size, TextAnchor.MiddleCenter, Color.white);
            t.text = caption;
        }
        return rt.gameObject;
    }

    public static SongUI BuildSongRow(GameObject parent)
    {
        var root = new GameObject("SongCell", typeof(RectTransform));
        // Inactive before any component is added, so that Awake and OnEnable wait until the fields
        // below are wired. SwapCharacterSelect relies on this: its Awake records the portraits it
        // finds as the defaults.
        root.SetActive(false);
        root.transform.SetParent(parent.transform, false);
        var rt = (RectTransform)root.transform;
        rt.sizeDelta = new Vector2(DesignWidth, ListSongController.SongCellSize);

        var bg = TemplateUi.Stretched(root, "Background");
        var bgImage = Picture(bg, "ui/panel", UnlockedColor);
        // Everything but the background sits in a block of the design size; the list zooms out to show it whole,
        // and a narrower holder (the unlock popup) shrinks it.
        var bodyRt = TemplateUi.Anchored(root, "Body", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(DesignWidth, ListSongController.SongCellSize));
        bodyRt.gameObject.AddComponent<FitToWidth>().designWidth = DesignWidth;
        var body = bodyRt.gameObject;
        var strip = TemplateUi.Anchored(body, "Header", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 10));
        // The strip was placed at the top centre with width 0. Spreading the anchors to both top
        // corners makes that 0 mean "as wide as the body", while the height stays 10.
        strip.anchorMin = new Vector2(0, 1);
        strip.anchorMax = new Vector2(1, 1);
        var stripImage = Picture(strip.gameObject, "ui/white", new Color(0.63f, 0.87f, 1f, 1f));
        stripImage.raycastTarget = false;

        // Left: number, picture, name, singer and best score; below them the difficulty; right: stars,
        // favourite, the two singers and play (or unlock). Sizes are for the zoomed-out list (about 0.4).
        var avatarRt = TopLeft(body, "Avatar", 100, 40, 190, 190);
        var avatar = Picture(avatarRt.gameObject, "ui/circle", new Color(0.9f, 0.5f, 0.9f, 1f));
        avatar.raycastTarget = false;

        var ui = root.AddComponent<SongUI>();
        ui.cellIdentifier = "SongCell";
        ui.mainBackground = bgImage;
        ui.tabHeader = stripImage;
        ui.avatar = avatar;
        // The order matters to whoever indexes the array: locked first, unlocked second.
        ui.backgroundColor = new[] { LockedColor, UnlockedColor };
        ui.indexTxt = Label(body, "Index", 14, 40, 80, 70, 48, "1", new Color(1f, 0.92f, 0.6f, 1f), TextAnchor.MiddleCenter);
        ui.songNameTxt = Label(body, "SongName", 320, 34, 760, 90, 72, "", Color.white);
        ui.singerTxt = Label(body, "Singer", 320, 126, 640, 60, 46, "", new Color(0.8f, 0.85f, 1f, 1f));

        // Created after the avatar so that it draws on top of it, over the lower right edge of the
        // picture.
        var lockRt = TopLeft(body, "IconLock", 236, 170, 64, 64);
        Picture(lockRt.gameObject, "ui/lock", Color.white).raycastTarget = false;
        ui.iconLock = lockRt.gameObject;

        var stars = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            // The offsets are 300, 216 and 132 from the right, so index 0 is the leftmost star. A
            // step of 84 with a width of 72 leaves a gap of 12.
            var holder = TopRight(body, "StarSlot" + i, 300 - i * 84, 36, 72, 72);
            Picture(holder.gameObject, "ui/starEmpty", Color.white).raycastTarget = false;
            var full = TemplateUi.Stretched(holder.gameObject, "Star");
            Picture(full, "ui/star", new Color(1f, 0.85f, 0.2f, 1f)).raycastTarget = false;
            // Only the filled star goes into the array. The empty one beneath stays visible, so
            // hiding a filled star reveals its outline.
            stars[i] = full;
        }
        ui.Stars = stars;

        // The favourite toggle: a lone tab header switched on and off by the row.
        var favRt = TopRight(body, "Favourite", 36, 30, 84, 84);
        ButtonObject(favRt, "ui/circle", new Color(1, 1, 1, 0.15f), "", 0);
        // Both hearts cover the same area and start active; the TabHeader receives one for each
        // state.
        var on = TemplateUi.Stretched(favRt.gameObject, "On");
        Picture(on, "ui/heart", new Color(1f, 0.35f, 0.45f, 1f)).raycastTarget = false;
        var off = TemplateUi.Stretched(favRt.gameObject, "Off");
        Picture(off, "ui/heart", new Color(0.5f, 0.5f, 0.55f, 1f)).raycastTarget = false;
        var fav = favRt.gameObject.AddComponent<TabHeader>();
        fav.listObjActive.Add(on);
        fav.objInActive = off;
        ui.favoriteStar = fav;

        var hsRt = TopLeft(body, "Highscore", 320, 188, 640, 52);
        var hs = hsRt.gameObject.AddComponent<HighScore>();
        var hsText = TemplateUi.AddText(hsRt.gameObject, 38, TextAnchor.MiddleLeft, new Color(1f, 0.92f, 0.6f, 1f));
        hsText.text = "";
        _ = hs;

        // Difficulty carousel: its caption, then < the level >.
        var modeRt = TopLeft(body, "SelectMode", 320, 262, 600, 110);
        ui.gSelectMode = modeRt.gameObject;
        ui.guildText = Label(modeRt.gameObject, "GuildText", 0, 0, 170, 110, 34, "Difficult", new Color(0.8f, 0.85f, 1f, 1f)).gameObject;
        ButtonObject(TopLeft(modeRt.gameObject, "PrevMode", 175, 5, 100, 100), "ui/button", new Color(0.3f, 0.35f, 0.6f, 1f), "<", 56);
        ButtonObject(TopLeft(modeRt.gameObject, "NextMode", 490, 5, 100, 100), "ui/button", new Color(0.3f, 0.35f, 0.6f, 1f), ">", 56);
        var names = new[] { "EASY", "NORMAL", "HARD" };
        var colors = new[] { new Color(0.4f, 0.9f, 0.5f, 1f), new Color(1f, 0.85f, 0.3f, 1f), new Color(1f, 0.4f, 0.4f, 1f) };
        var modes = new GameObject[3];
        // The three captions share one rectangle, from x 280 to 485 between the two arrows, so
        // they would overprint unless just one is active. Their order in the list is easy, normal,
        // hard.
        for (int i = 0; i < 3; i++)
            modes[i] = Label(modeRt.gameObject, "Mode" + names[i], 280, 5, 205, 100, 46, names[i], colors[i], TextAnchor.MiddleCenter).gameObject;
        var selectMode = modeRt.gameObject.AddComponent<SelectMode>();
        selectMode.listDifficultMode = new List<GameObject?>(modes);
        ui.selectMode = selectMode;

        // Character swap: the player's side and the opponent's side.
        var swapRt = TopLeft(body, "SwapCharacter", 990, 150, 260, 170);
        var swap = swapRt.gameObject.AddComponent<SwapCharacterSelect>();
        // The selection panels come before the portraits so that they draw behind them as frames.
        // The second side repeats the first shifted by 136, for example the portrait at 8 and at
        // 144.
        var sel1 = TopLeft(swapRt.gameObject, "Select1", 0, 0, 124, 168);
        Picture(sel1.gameObject, "ui/panel", new Color(0.63f, 0.87f, 1f, 1f)).raycastTarget = false;
        var sel2 = TopLeft(swapRt.gameObject, "Select2", 136, 0, 124, 168);
        Picture(sel2.gameObject, "ui/panel", new Color(0.63f, 0.87f, 1f, 1f)).raycastTarget = false;
        var c1 = TopLeft(swapRt.gameObject, "Char1", 8, 8, 108, 108);
        // This sprite and the rival's below are more than placeholders: SwapCharacterSelect falls
        // back to them when a song has no icon of its own.
        var c1Image = Picture(c1.gameObject, "chars/hero_icon", Color.white);
        c1.gameObject.AddComponent<Button>().targetGraphic = c1Image;
        var c2 = TopLeft(swapRt.gameObject, "Char2", 144, 8, 108, 108);
        var c2Image = Picture(c2.gameObject, "chars/rival_icon", Color.white);
        c2.gameObject.AddComponent<Button>().targetGraphic = c2Image;
        var lock2 = TopLeft(swapRt.gameObject, "LockChar2", 176, 118, 44, 44);
        Picture(lock2.gameObject, "ui/lock", Color.white).raycastTarget = false;
        swap.char1Image = c1Image;
        swap.char2Image = c2Image;
        swap.gSelect1 = sel1.gameObject;
        swap.gSelect2 = sel2.gameObject;
        swap.gLockChar2 = lock2.gameObject;
        ui.swapCharacterSelect = swap;

        var play = TopRight(body, "PlayButton", 40, 200, 300, 150);
        ButtonObject(play, "ui/button", new Color(0.2f, 0.75f, 0.4f, 1f), "PLAY", 60);
        ui.playButton = play.gameObject;

        // Takes exactly the rectangle of the play button, so only one of the two should be active
        // at a time. Its caption is empty because the text and the ad count are separate labels
        // side by side, the first ending at 194 where the second begins.
        var unlock = TopRight(body, "UnlockButton", 40, 200, 300, 150);
        ButtonObject(unlock, "ui/button", new Color(0.95f, 0.55f, 0.15f, 1f), "", 0);
        Label(unlock.gameObject, "Caption", 14, 20, 180, 110, 40, "UNLOCK", Color.white, TextAnchor.MiddleCenter);
        ui.numAdsRemainText = Label(unlock.gameObject, "AdsRemain", 194, 20, 96, 110, 44, "x0", Color.white, TextAnchor.MiddleCenter);
        ui.unlockButton = unlock.gameObject;
        // The unlocked look until a song fills the row (the popup's row is never given a lock state).
        unlock.gameObject.SetActive(false);
        lockRt.gameObject.SetActive(false);
        return ui;
    }

    public static SongUI BuildNoticeRow(GameObject parent)
    {
        var root = new GameObject("NoticeCell", typeof(RectTransform));
        // Inactive while it is built, as with the song row, and returned that way.
        root.SetActive(false);
        root.transform.SetParent(parent.transform, false);
        ((RectTransform)root.transform).sizeDelta = new Vector2(DesignWidth, ListSongController.NoticeCellSize);
        Picture(TemplateUi.Stretched(root, "Background"), "ui/panel", new Color(0.4f, 0.25f, 0.1f, 0.9f));
        var text = TemplateUi.AddText(TemplateUi.Stretched(root, "Text"), 44, TextAnchor.MiddleCenter, new Color(1f, 0.92f, 0.6f, 1f));
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.text = "Earn 3 stars on a song or watch ads to unlock the songs below";
        // Carries a SongUI so that both builders return the same type. Only cellIdentifier is set
        // here, so code handling rows must tell the kinds apart by it before using the song
        // fields.
        var ui = root.AddComponent<SongUI>();
        ui.cellIdentifier = "NoticeCell";
        return ui;
    }
}
