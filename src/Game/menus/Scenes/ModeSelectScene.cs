/*
 * Builds one screen that is registered under two scene names; the two differ only in a flag
 * telling ModeSelectController whether to open the story-week panel at start. Build creates that
 * controller first, on the parent of the safe area, then the buttons that call it. Carousel and
 * WeekPanel each build a subtree and return its component, which the controller keeps. Within the
 * week panel, WeekSelect handles paging through the weeks, while starting, closing and trying a
 * locked week go to ModeSelectController.
 */
using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Menus;

/// <summary>
/// Builds "ModeSelect2": the difficulty carousel, the story, free-play and character buttons, home,
/// and the story-week panel. "WeekSelect" is the same screen with the story-week panel open.
/// </summary>
public static class ModeSelectScene
{
    public const string Name = SceneNames.ModeSelect;
    public const string WeekSelectName = SceneNames.WeekSelect;

    /// <summary>
    /// Adds the live event's button under the others. The events register it with their scenes; without
    /// them there is no event scene to open, and no button.
    /// </summary>
    public interface IEventButton
    {
        /// <summary>
        /// Called once for each build of the screen, after the character button exists and before
        /// the week panel is made. The button belongs under safe, and mode is there to take its
        /// click.
        /// </summary>
        void Add(GameObject safe, ModeSelectController mode);
    }

    public static void Build(Scene scene) => Build(false);

    public static void BuildWeekSelect(Scene scene) => Build(true);

    /// <summary>
    /// The flag is only stored on the controller. The week panel is built in both cases, because
    /// the story button needs it too.
    /// </summary>
    static void Build(bool openWeeks)
    {
        MenuScenes.Camera();
        // The return value is not needed; the call is made so that a LevelController is present
        // even when this is the first scene to want one.
        LevelController.EnsureExists();
        var safe = MenuUi.Canvas("ModeSelectCanvas", 0, StageTemplates.DayBackdrop, new Color(0.45f, 0.45f, 0.6f, 1f));
        var mode = safe.transform.parent!.gameObject.AddComponent<ModeSelectController>();
        mode.openWeekSelectOnStart = openWeeks;
        var top = new Vector2(0.5f, 1f);
        var mid = new Vector2(0.5f, 0.5f);

        MenuUi.Label(safe, "Title", "SELECT MODE", top, new Vector2(0, -110), new Vector2(680, 100), 64, Color.white).fontStyle = FontStyle.Bold;
        MenuUi.Button(safe, "HomeButton", "HOME", new Vector2(0f, 1f), new Vector2(100, -230), new Vector2(170, 80), MenuUi.ButtonGrey, mode.OnClickHome, 32);

        mode.selectMode = Carousel(safe);

        // The three main buttons are centred at 40, -120 and -280, a step of 160. The lowest ends
        // at -335, and an event button has to fit below that.
        var story = MenuUi.Button(safe, "StoryButton", "STORY MODE", mid, new Vector2(0, 40), new Vector2(460, 120), MenuUi.ButtonPink, mode.OnClickStoryMode, 48);
        story.gameObject.AddComponent<ShowAnimation>().showAnimType = ShowAnimType.MOVE_FROM_LEFT;
        var free = MenuUi.Button(safe, "FreePlayButton", "FREE PLAY", mid, new Vector2(0, -120), new Vector2(460, 120), MenuUi.ButtonBlue, mode.OnClickFreePlay, 48);
        free.gameObject.AddComponent<ShowAnimation>().showAnimType = ShowAnimType.MOVE_FROM_RIGHT;
        var character = MenuUi.Button(safe, "CharacterButton", "CHARACTER", mid, new Vector2(0, -280), new Vector2(460, 110), MenuUi.ButtonGrey,
            () => mode.OnClickEvent(SceneNames.CharacterSelect), 40);
        mode.gCharacterButton = character.gameObject;
        // Without a registered service this yields null and nothing is added. It runs before
        // WeekPanel, so the event button lies under the opened panel like the other buttons.
        GameContext.Current.Service<IEventButton>()?.Add(safe, mode);

        mode.weekSelect = WeekPanel(safe, mode);
        MenuUi.BackKey(safe, mode.OnBack);
    }

    static SelectMode Carousel(GameObject safe)
    {
        var holder = TemplateUi.Anchored(safe, "Difficulty", new Vector2(0.5f, 1f), new Vector2(0, -330), new Vector2(600, 110)).gameObject;
        var select = holder.AddComponent<SelectMode>();
        string[] names = { "EASY", "NORMAL", "HARD" };
        Color[] colors = { new(0.45f, 0.9f, 0.5f, 1f), MenuUi.Gold, new(1f, 0.4f, 0.4f, 1f) };
        // The labels share one spot, so only one can be readable at a time. They enter the list in
        // the order of the names, EASY at index 0 and HARD at index 2; names and colors must keep
        // equal length and order.
        for (int i = 0; i < names.Length; i++)
        {
            var t = MenuUi.Label(holder, names[i], names[i], new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 100), 56, colors[i]);
            t.fontStyle = FontStyle.Bold;
            select.listDifficultMode.Add(t.gameObject);
        }
        MenuUi.Button(holder, "PreviousMode", "<", new Vector2(0f, 0.5f), new Vector2(50, 0), new Vector2(100, 100), MenuUi.ButtonBlue, select.PreviousMode, 56);
        MenuUi.Button(holder, "NextMode", ">", new Vector2(1f, 0.5f), new Vector2(-50, 0), new Vector2(100, 100), MenuUi.ButtonBlue, select.NextMode, 56);
        return select;
    }

    static WeekSelect WeekPanel(GameObject safe, ModeSelectController mode)
    {
        var panel = MenuUi.Panel(safe, "WeekSelect", new Vector2(700, 1180), ShowAnimType.MOVE_FROM_BOTTOM);
        var box = MenuUi.Box(panel);
        var top = new Vector2(0.5f, 1f);
        var bottom = new Vector2(0.5f, 0f);

        // The panel's own component lives on the shade, so opening and closing the panel enables and disables it.
        var week = panel.AddComponent<WeekSelect>();
        // Sits on the shade beside WeekSelect, so the beat also stops when the panel is closed.
        var tick = panel.AddComponent<BPMTick>();
        tick.bpm = 100;
        week.bPMTick = tick;

        MenuUi.Button(box, "BackButton", "BACK", new Vector2(0f, 1f), new Vector2(24, -24), new Vector2(150, 76), MenuUi.ButtonGrey, mode.OnCloseStoryMode, 30);
        MenuUi.Label(box, "StoryTitle", "STORY MODE", top, new Vector2(0, -30), new Vector2(300, 70), 36, MenuUi.Gold);
        // Created empty, like the high score below: the text depends on the chosen week, which is
        // not known while building.
        week.currentWeek = MenuUi.Label(box, "WeekTitle", "", top, new Vector2(0, -110), new Vector2(640, 110), 46, Color.white);
        week.currentWeek.fontStyle = FontStyle.Bold;

        week.tWeekItemHolder = TemplateUi.Anchored(box, "WeekItemHolder", top, new Vector2(0, -230), new Vector2(620, 560));
        // The holder spans 40 to 660 of the 700 wide box, so both arrows reach over its edges.
        // They are created after it to stay on top and clickable.
        week.gPrevWeek = MenuUi.Button(box, "PrevWeek", "<", new Vector2(0f, 1f), new Vector2(16, -400), new Vector2(90, 140), MenuUi.ButtonBlue, week.PrevWeek, 60).gameObject;
        week.gNextWeek = MenuUi.Button(box, "NextWeek", ">", new Vector2(1f, 1f), new Vector2(-16, -400), new Vector2(90, 140), MenuUi.ButtonBlue, week.NextWeek, 60).gameObject;

        var score = MenuUi.Label(box, "HighScore", "", bottom, new Vector2(0, 335), new Vector2(560, 56), 34, MenuUi.Gold);
        // Placed on the label's own object, so the component and the text it belongs to are shown
        // and hidden together.
        week.highScore = score.gameObject.AddComponent<HighScore>();

        week.gStartGame = MenuUi.Button(box, "StartButton", "START", bottom, new Vector2(0, 150), new Vector2(400, 130), MenuUi.ButtonPink, mode.OnClickStartStoryMode, 56).gameObject;

        // This block covers 130 to 320 above the box's bottom edge, the same place as the START
        // button, so only one of the two can sensibly be up at a time. Neither is hidden here;
        // WeekSelect holds both references.
        var locked = TemplateUi.Anchored(box, "LockWeek", bottom, new Vector2(0, 130), new Vector2(620, 190)).gameObject;
        var lockIcon = TemplateUi.Anchored(locked, "LockIcon", new Vector2(0.5f, 1f), new Vector2(-200, 0), new Vector2(70, 70)).gameObject.AddComponent<Image>();
        lockIcon.sprite = Resources.Load<Sprite>("ui/lock");
        lockIcon.preserveAspect = true;
        lockIcon.raycastTarget = false;
        MenuUi.Label(locked, "LockText", "WEEK LOCKED", new Vector2(0.5f, 1f), new Vector2(40, 0), new Vector2(360, 70), 40, Color.white);
        MenuUi.Button(locked, "TryWeekButton", "TRY WITH AD", new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(400, 100), MenuUi.ButtonBlue, mode.OnClickTryWeekWithAds, 38);
        // Refers to the whole block, so the icon, the text and the ad button switch as one.
        week.gLockWeek = locked;

        // Uses the same top offset and height as the week item holder, so the banner takes the
        // place of a week's picture.
        week.bannerAds = HouseBannerParts.Week(box, new Vector2(0, -230), new Vector2(480, 560));
        return week;
    }
}
