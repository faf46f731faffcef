/*
 * Builds the screen of one live event in code, with no prefab behind it. Build hands the event's
 * songs to the shared play state first, then lays out the canvas and stores its parts in an
 * EventController, which runs the screen from there. The list starts empty: WeekEntry and
 * RewardEntry make one hidden template each on top of EntryBase, and the copies are filled later
 * through WeekEventItem.SetData. ReceivedPanel carries the same WeekEventItem component, so the
 * panel and the reward entries are filled by the same code.
 */
using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Events;

/// <summary>
/// Builds a live event's scene (named by the event id): the title, Quit, the scrolling list of weeks
/// and rewards (week 0 at the bottom, later weeks above it, like a road climbing up), Next, the back
/// key and the received-reward panel. The scene carries its own play-state copy that hands the
/// event's songs to the shared one, the way an event brings its data.
/// </summary>
public static class EventScene
{
    /// <summary>
    /// Song labels per week entry, in two columns. WeekEventItem.SetData hides the slots a week has
    /// no song for, and a song beyond the last slot is not listed.
    /// </summary>
    public const int TrackSlots = 4;
    static readonly Color Card = new(0.13f, 0.09f, 0.26f, 0.95f);
    static readonly Color GlowColor = new(0.98f, 0.69f, 0.37f, 1f);
    static readonly Color Cleared = new(0.45f, 0.9f, 0.5f, 1f);

    /// <summary>
    /// An id the catalogue does not know still gets a complete screen, only with the shared event
    /// songs cleared.
    /// </summary>
    public static void Build(string eventId)
    {
        MenuScenes.Camera();
        // Comes before the delivery below, so that the shared play state is already there when the
        // scene's own copy wakes up.
        var shared = LevelController.EnsureExists();
        var data = EventCatalog.Find(eventId);
        if (data is null) shared.eventSongData = null; // never another event's songs on this screen
        else DeliverEventSongs(data);

        var safe = MenuUi.Canvas("EventCanvas", 0, StageTemplates.NightBackdrop, new Color(0.5f, 0.4f, 0.7f, 1f));
        var screen = safe.transform.parent!.gameObject.AddComponent<EventController>();
        var top = new Vector2(0.5f, 1f);
        var bottom = new Vector2(0.5f, 0f);

        MenuUi.Label(safe, "EventCaption", "LIVE EVENT", top, new Vector2(0, -60), new Vector2(300, 50), 30, Color.white);
        screen.txtName = MenuUi.Label(safe, "EventName", "", top, new Vector2(0, -142), new Vector2(680, 90), 56, MenuUi.Gold);
        screen.txtName.fontStyle = FontStyle.Bold;
        screen.btnQuit = MenuUi.Button(safe, "QuitButton", "QUIT", new Vector2(0f, 1f), new Vector2(20, -60), new Vector2(150, 76), MenuUi.ButtonGrey, () => { }, 30);
        // Drops the empty handler the button was made with, so it starts with no click action of
        // its own.
        screen.btnQuit.onClick.RemoveAllListeners();

        // The list starts under the title and ends above Next: its rows never scroll over either.
        var view = TemplateUi.Anchored(safe, "WeekList", top, new Vector2(0, -250), new Vector2(660, 710));
        var viewImage = view.gameObject.AddComponent<Image>();
        viewImage.color = new Color(0f, 0f, 0f, 0.25f);
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var content = new GameObject("ListHolder", typeof(RectTransform));
        content.transform.SetParent(view, false);
        var crt = (RectTransform)content.transform;
        // Anchors and pivot lie on the bottom edge, so the content grows upwards as entries are
        // added and week 0 stays at the foot. Its width follows the view, and the size fitter
        // below sets its height.
        crt.anchorMin = new Vector2(0f, 0f);
        crt.anchorMax = new Vector2(1f, 0f);
        crt.pivot = new Vector2(0.5f, 0f);
        crt.sizeDelta = Vector2.Zero;
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.padding = new RectOffset(20, 20, 24, 24);
        // Room for the arrow between two entries, clear of both cards and their glow.
        layout.spacing = 46;
        // The view's 660 less 20 of padding on either side leaves 620, the width EntryBase gives
        // an entry.
        layout.childControlWidth = true;
        layout.childForceExpandWidth = true;
        // Heights come from each entry's LayoutElement. One week and one reward need 24 + 190 + 46
        // + 170 + 24 = 454 and fit the 710 view; two of each need 906 and scroll.
        layout.childControlHeight = true;
        layout.childForceExpandHeight = false;
        // The first entry (week 0) at the bottom.
        layout.reverseArrangement = true;
        content.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = crt;
        screen.tListHolder = crt;
        screen.scrollbar = scroll;

        screen.btnNext = MenuUi.Button(safe, "NextButton", "NEXT", bottom, new Vector2(0, 170), new Vector2(420, 130), MenuUi.ButtonPink, () => { }, 56);
        screen.btnNext.onClick.RemoveAllListeners();

        // Entry templates: inactive, outside the list; the screen makes the copies.
        var templates = TemplateUi.Anchored(safe, "EntryTemplates", bottom, Vector2.Zero, Vector2.Zero).gameObject;
        // Only the holder is switched off. The entries under it stay active themselves, so a copy
        // placed in the list shows without being switched on.
        templates.SetActive(false);
        screen.gWeekItem = WeekEntry(templates);
        screen.gRewardItem = RewardEntry(templates);

        // The flag is read at each press, so Back is ignored for as long as rewards are being
        // handed out.
        MenuUi.BackKey(safe, () => { if (!screen.isHandingOut) screen.QuitEvent(); });
        // Made last, because later children draw over earlier ones and the panel has to cover the
        // list and the buttons.
        screen.gRewardReceive = ReceivedPanel(safe);
    }

    // The scene's own play-state copy hands the event's songs to the shared one and removes itself.
    static void DeliverEventSongs(SongData data)
    {
        var go = new GameObject(LevelController.ObjectName + " (event)");
        // Inactive while the component is added, so its wake-up code waits for SetActive(true) and
        // finds the songs in place. On an active object it would wake with eventSongData still
        // unset.
        go.SetActive(false);
        go.AddComponent<LevelController>().eventSongData = data;
        go.SetActive(true);
    }

    /// <summary>
    /// Makes what both kinds of entry share, back to front: glow, card, arrow. Callers add their
    /// labels afterwards, so these draw over the card, and they set gFinished themselves.
    /// </summary>
    static GameObject EntryBase(GameObject parent, string name, float height, EventItemKind kind, out WeekEventItem item)
    {
        var rt = TemplateUi.Anchored(parent, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, height));
        var go = rt.gameObject;
        // The entry's own picture takes the taps of a due reward entry.
        go.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0f);
        // The list's layout takes the entry's height from here; the size of the rect alone would
        // not hold.
        go.AddComponent<LayoutElement>().preferredHeight = height;
        item = go.AddComponent<WeekEventItem>();
        // SetData goes by this for the arrow: a week always shows it, a reward entry hides it when
        // its week equals GetMaxWeekLocal().
        item.type = kind;

        // Stretched to the entry plus 14 in each direction, 7 per side. The card made next covers
        // the middle, so what stands out is a rim.
        var glow = TemplateUi.Stretched(go, "Glow");
        ((RectTransform)glow.transform).sizeDelta = new Vector2(14, 14);
        var glowImage = glow.AddComponent<Image>();
        glowImage.sprite = Resources.Load<Sprite>("ui/panel");
        glowImage.color = GlowColor;
        glowImage.raycastTarget = false;
        item.gGlow = glow;

        var card = TemplateUi.Stretched(go, "Card").AddComponent<Image>();
        card.sprite = Resources.Load<Sprite>("ui/panel");
        card.color = Card;
        // Glow and card let taps through to the entry's root, where SetData puts the Button of a
        // due reward.
        card.raycastTarget = false;

        // In the gap above the card (its glow reaches 7 beyond it), pointing at the next entry.
        var next = MenuUi.Label(go, "Next", "↑", new Vector2(0.5f, 1f), new Vector2(0, 8), new Vector2(60, 32), 26, GlowColor);
        ((RectTransform)next.transform).pivot = new Vector2(0.5f, 0f);
        item.gNext = next.gameObject;
        return go;
    }

    static GameObject WeekEntry(GameObject parent)
    {
        var go = EntryBase(parent, "WeekItem", 190, EventItemKind.week, out var item);
        // Anchor and pivot share the top-left corner, so the label's own corner sits 20 in and 16
        // down. The other corner labels work the same way.
        item.txtName = MenuUi.Label(go, "WeekName", "", new Vector2(0f, 1f), new Vector2(20, -16), new Vector2(430, 56), 34, Color.white);
        item.txtName.alignment = TextAnchor.MiddleLeft;
        item.txtName.fontStyle = FontStyle.Bold;
        ((RectTransform)item.txtName.transform).pivot = new Vector2(0f, 1f);
        item.txtHardMode = MenuUi.Label(go, "HardMode", "", new Vector2(1f, 1f), new Vector2(-20, -16), new Vector2(140, 56), 30, MenuUi.Gold);
        item.txtHardMode.alignment = TextAnchor.MiddleRight;
        ((RectTransform)item.txtHardMode.transform).pivot = new Vector2(1f, 1f);
        for (int j = 0; j < TrackSlots; j++)
        {
            // Even slots go left, odd ones right, and each pair moves 44 down: slot 0 is at (30,
            // -86), 1 at (320, -86), 2 at (30, -130), 3 at (320, -130).
            var pos = new Vector2(j % 2 == 0 ? 30 : 320, -86 - (j / 2) * 44);
            var slot = MenuUi.Label(go, "Track" + j, "", new Vector2(0f, 1f), pos, new Vector2(280, 40), 26, new Color(0.85f, 0.85f, 0.95f, 1f));
            slot.alignment = TextAnchor.MiddleLeft;
            ((RectTransform)slot.transform).pivot = new Vector2(0f, 1f);
            // The order matters: SetData writes song j into slot j.
            item.listTxtTrackName.Add(slot);
        }
        var done = MenuUi.Label(go, "Finished", "CLEARED", new Vector2(1f, 0f), new Vector2(-20, 14), new Vector2(200, 44), 28, Cleared);
        done.alignment = TextAnchor.MiddleRight;
        done.fontStyle = FontStyle.Bold;
        ((RectTransform)done.transform).pivot = new Vector2(1f, 0f);
        item.gFinished = done.gameObject;
        return go;
    }

    static GameObject RewardEntry(GameObject parent)
    {
        var go = EntryBase(parent, "RewardItem", 170, EventItemKind.reward, out var item);
        var caption = MenuUi.Label(go, "RewardCaption", "REWARD", new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(150, 50), 28, MenuUi.Gold);
        caption.alignment = TextAnchor.MiddleLeft;
        ((RectTransform)caption.transform).pivot = new Vector2(0f, 0.5f);
        // Moved 60 right of centre to clear the caption: the row spans 180 to 560 of the entry's
        // 620, and the caption ends at 170.
        item.tRewardHolder = IconRow(go, new Vector2(60, 0), new Vector2(380, 150));
        item.gRewardItemTemplate = RewardIcon(go);
        var done = MenuUi.Label(go, "Received", "RECEIVED", new Vector2(1f, 0.5f), new Vector2(-16, 0), new Vector2(150, 44), 24, Cleared);
        done.alignment = TextAnchor.MiddleRight;
        done.fontStyle = FontStyle.Bold;
        ((RectTransform)done.transform).pivot = new Vector2(1f, 0.5f);
        item.gFinished = done.gameObject;
        return go;
    }

    /// <summary>
    /// The row places its icons but leaves their size alone, so each keeps the 110 by 96 of its
    /// template. Two icons with the gap of 40 take 260, centred in the row.
    /// </summary>
    static Transform IconRow(GameObject parent, Vector2 position, Vector2 size)
    {
        var row = TemplateUi.Anchored(parent, "RewardHolder", new Vector2(0.5f, 0.5f), position, size);
        var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 40;
        h.childAlignment = TextAnchor.MiddleCenter;
        h.childControlWidth = false;
        h.childControlHeight = false;
        h.childForceExpandWidth = false;
        h.childForceExpandHeight = false;
        return row;
    }

    /// <summary>
    /// The template hangs beside the row, not in it, and is itself inactive, so SetData must switch
    /// each copy on. The label has to stay the first text under the icon, since SetData finds it by
    /// a depth-first search.
    /// </summary>
    static GameObject RewardIcon(GameObject parent)
    {
        var rt = TemplateUi.Anchored(parent, "RewardIcon", new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(110, 96));
        var image = rt.gameObject.AddComponent<Image>();
        image.preserveAspect = true;
        image.raycastTarget = false;
        // The kind's name under the picture, not over it.
        var label = MenuUi.Label(rt.gameObject, "RewardType", "", new Vector2(0.5f, 0f), new Vector2(0, -2), new Vector2(160, 34), 26, Color.white);
        ((RectTransform)label.transform).pivot = new Vector2(0.5f, 1f);
        label.fontStyle = FontStyle.Bold;
        rt.gameObject.SetActive(false);
        return rt.gameObject;
    }

    // Full-screen and on top: while it shows, nothing under it can be pressed.
    static WeekEventItem ReceivedPanel(GameObject safe)
    {
        var shade = TemplateUi.Stretched(safe, "RewardReceive");
        // Unlike the other pictures of the panel, this one keeps taking taps, which is what blocks
        // the screen below.
        shade.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.7f);
        var item = shade.AddComponent<WeekEventItem>();
        item.type = EventItemKind.reward;
        var box = TemplateUi.Anchored(shade, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 460));
        var boxImage = box.gameObject.AddComponent<Image>();
        boxImage.sprite = Resources.Load<Sprite>("ui/panel");
        boxImage.color = MenuUi.PanelColor;
        boxImage.raycastTarget = false;
        var glow = TemplateUi.Stretched(box.gameObject, "Glow");
        glow.AddComponent<Image>().color = new Color(1f, 0.8f, 0.4f, 0.12f);
        glow.GetComponent<Image>()!.raycastTarget = false;
        item.gGlow = glow;
        MenuUi.Label(box.gameObject, "ReceiveTitle", "REWARD RECEIVED!", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(600, 70), 44, MenuUi.Gold)
            .fontStyle = FontStyle.Bold;
        // SetData adds icons here without removing earlier ones, so filling the same panel twice
        // would show both sets.
        item.tRewardHolder = IconRow(box.gameObject, new Vector2(0, -20), new Vector2(600, 170));
        item.gRewardItemTemplate = RewardIcon(box.gameObject);
        var done = MenuUi.Label(box.gameObject, "Received", "UNLOCKED", new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(400, 50), 30, Cleared);
        item.gFinished = done.gameObject;
        var next = MenuUi.Label(box.gameObject, "Next", "↑", new Vector2(0.5f, 1f), new Vector2(0, 20), new Vector2(60, 40), 34, GlowColor);
        item.gNext = next.gameObject;
        // Stays hidden until there are rewards to show; the controller reaches it through
        // gRewardReceive.
        shade.SetActive(false);
        return item;
    }
}
