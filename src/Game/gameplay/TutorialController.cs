using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Stage;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// Turns the tutorial song into a lesson: first, as play begins and before any note of the player's,
/// a talk that names the lane keys and shows them under the player's arrows; then it holds the song
/// when a note of the player's is about to be missed, at the first opponent note, when the first long
/// note's head is on the hit line (until its key is pressed, then held as the lesson says), and at the
/// first miss or tap beside the notes (each with its own words), with a pointer or warning on the hit
/// line and (but for the missed note) a dialogue box. Play goes on when the player touches the held
/// note or finishes the dialogue.
/// </summary>
public class TutorialController : Behaviour
{
    public const string HandTemplate = "tutorial-hand";
    public const string WarningTemplate = "tutorial-warning";
    public const string DialogTemplate = "tutorial-opponent-note";
    public const int HeldIconOrder = 200;

    [NotCopied] public GameObject? currentHint;
    [NotCopied] public bool isOpponentNoteShown;
    [NotCopied] public bool isLongNoteShown;
    [NotCopied] public bool isWrongTapShown;
    [NotCopied] public bool isIntroShown;

    public const string IntroTextId = "tutorial-intro";
    public const string WrongTapTextId = "tutorial-wrong-tap";
    public const string MissedNoteTextId = "tutorial-missed-note";
    public const string LongNoteTextId = "tutorial-long-note";

    /// <summary>The lane keys named under the player's arrows, from the first talk to the first note pressed.</summary>
    [NotCopied] public GameObject? keyLabels;

    [NotCopied] GameController? gc;
    [NotCopied] SpriteRenderer? heldIcon;
    [NotCopied] int heldIconOrder;

    protected override void Start()
    {
        gc = GetComponent<GameController>() ?? RunningPlay.Newest;
        if (gc != null)
        {
            gc.onTouchBox += OnTouchBox;
            gc.onMissOrWrongTapBox += OnMissOrWrongTap;
            // Until the first hint is done, the opponent's notes stay hidden in this play.
            gc.Services.Config.isOpponentNoteInTutorial = 0;
        }
    }

    protected override void Update()
    {
        var c = gc;
        if (c == null) return;
        var state = c.gameState;
        // A hand is placed only while playing: in the end states the tutorial pause does nothing,
        // and a new hand every frame would pile up on screen.
        if (state != GameState.PLAYING) return;

        // Before any note of the player's comes down: which arrows are theirs and which keys press them.
        if (!isIntroShown)
        {
            isIntroShown = true;
            c.PauseTutorial();
            keyLabels = TutorialTemplates.KeyLabels(c);
            OpenDialog(MakeDialog(), IntroTextId, IntroDoneAction);
            return;
        }

        var shorts = c.boxSquarePool.usedObjects;
        for (int i = 0; i < shorts.Count; i++)
        {
            var box = shorts[i] != null ? shorts[i].GetComponent<BoxBase>() : null;
            if (box == null || !box.gameObject.activeInHierarchy) continue;
            if (!box.isTouched && !box.isOpponent && c.IsBoxOverLine(box, 0.5f * c.Services.Config.boxTouchRange))
            {
                c.PauseTutorial();
                // The first such note is the one held for the player (and pointed at).
                if (c.tutorialHeldBox != null) continue;
                c.tutorialHeldBox = box;
                PlaceHint(HandTemplate, box.transform.position.X);
                continue;
            }
            if (!isOpponentNoteShown && c.Services.Config.isOpponentNoteInTutorial >= 1 && box.isOpponent && c.IsBoxTouchLine(box))
            {
                isOpponentNoteShown = true;
                c.PauseTutorial();
                var dialog = MakeDialog();
                PlaceHint(WarningTemplate, box.transform.position.X);
                heldIcon = box.icon;
                if (heldIcon != null)
                {
                    heldIconOrder = heldIcon.sortingOrder;
                    heldIcon.sortingOrder = HeldIconOrder;
                }
                OpenDialog(dialog, null, OpponentNoteDoneAction);
            }
            if (c.gameState != GameState.PLAYING) return;
        }

        var longs = c.boxSquareLongPool.usedObjects;
        for (int i = 0; i < longs.Count; i++)
        {
            var box = longs[i] != null ? longs[i].GetComponent<BoxBase>() : null;
            if (box == null || !box.gameObject.activeInHierarchy) continue;
            // Held with its head on the line, where pressing its key starts the hold the lesson asks for
            // (a head still above the line would be touched out of the hold's reach and let go at once).
            if (box.isTouched || isLongNoteShown || box.isOpponent || !c.IsBoxTouchLine(box) || !c.IsBoxOverLine(box, 0f)) continue;
            isLongNoteShown = true;
            c.PauseTutorial();
            c.tutorialHeldBox = box;
            var dialog = MakeDialog();
            PlaceHint(HandTemplate, box.transform.position.X);
            OpenDialog(dialog, LongNoteTextId, LongNoteDoneAction);
            return;
        }
    }

    public void OnTouchBox(BoxBase? box)
    {
        var c = gc;
        HideKeyLabels(box);
        if (c == null || c.gameState != GameState.PAUSE_TUTORIAL) return;
        c.ResumeTutorial();
        DestroyHint();
        c.Services.Config.isOpponentNoteInTutorial = 1;
    }

    /// <summary>The first note the player presses: the key names have done their work.</summary>
    void HideKeyLabels(BoxBase? box)
    {
        if (box == null || box.isOpponent || keyLabels == null) return;
        Destroy(keyLabels);
        keyLabels = null;
    }

    public void OnMissOrWrongTap(BoxBase? box)
    {
        var c = gc;
        if (c == null || c.gameState != GameState.PLAYING || isWrongTapShown) return;
        isWrongTapShown = true;
        c.PauseTutorial();
        var dialog = MakeDialog();
        PlaceHint(WarningTemplate, 0f);
        // A tap that hit nothing and a note let pass are different mistakes, told in their own words.
        OpenDialog(dialog, c.missIsWrongTap ? WrongTapTextId : MissedNoteTextId, WrongTapDoneAction);
    }

    void IntroDoneAction() => gc?.ResumeTutorial();

    void OpponentNoteDoneAction()
    {
        gc?.ResumeTutorial();
        if (heldIcon != null) heldIcon.sortingOrder = heldIconOrder;
        heldIcon = null;
        DestroyHint();
    }

    void LongNoteDoneAction()
    {
        // The long note waits on the line for its key: the talk ending does not let it go by unpressed.
        // (With the notes playing themselves, nobody presses it: the talk's end lets it go on.)
        var c = gc;
        if (c != null && !c.Services.Config.isTestMode && c.gameState == GameState.PAUSE_TUTORIAL
            && c.tutorialHeldBox is { isTouched: false, isOpponent: false } held && held.IsLongNote() && held.gameObject.activeInHierarchy)
            return;
        c?.ResumeTutorial();
        DestroyHint();
    }

    void WrongTapDoneAction()
    {
        gc?.ResumeTutorial();
        DestroyHint();
    }

    void PlaceHint(string template, float x)
    {
        // One hint at a time: a hint still on screen goes before the next one takes its place.
        DestroyHint();
        var t = Resources.Load<GameObject>(template);
        if (t == null)
        {
            Debug.LogWarning("Tutorial hint " + template + " is not found");
            return;
        }
        currentHint = Instantiate(t);
        currentHint.SetActive(true);
        float y = gc != null && gc.tTapArea != null ? gc.tTapArea.position.Y : 0f;
        currentHint.transform.position = new Vector3(x, y, 0f);
    }

    void DestroyHint()
    {
        if (currentHint != null) Destroy(currentHint);
        currentHint = null;
    }

    static Dialog? MakeDialog()
    {
        var t = Resources.Load<GameObject>(DialogTemplate);
        var go = t != null ? Instantiate(t) : null;
        var dialog = go != null ? go.GetComponent<Dialog>() : null;
        if (dialog == null) Debug.LogWarning("Tutorial dialogue " + DialogTemplate + " is not found");
        return dialog;
    }

    /// <summary>
    /// The lanes on screen while the song is held (pixels, y up): across the outer lanes' arrows, from the
    /// lowest hit arrow or note in play up to the screen's top; null without a camera or hit line.
    /// </summary>
    public static Rect? LanesOnScreen(GameController c)
    {
        var cam = c.mainCamera != null ? c.mainCamera : Camera.main;
        if (cam == null || c.tTapArea == null) return null;
        float xMin = float.MaxValue, xMax = float.MinValue;
        foreach (var a in c.defaulBoxPos)
        {
            if (a == null) continue;
            xMin = MathF.Min(xMin, a.position.X);
            xMax = MathF.Max(xMax, a.position.X);
        }
        float half = MathF.Max(c.Services.Config.defaultBoxSize * 0.5f, BoxBase.SIZE_X);
        float bottom = c.tTapArea.position.Y - half;
        foreach (var key in c.listTouchEffect)
        {
            if (key == null) continue;
            var p = key.transform.position;
            xMin = MathF.Min(xMin, p.X);
            xMax = MathF.Max(xMax, p.X);
            bottom = MathF.Min(bottom, p.Y - half);
        }
        if (xMin > xMax) return null;
        foreach (var b in LiveBoxes(c)) bottom = MathF.Min(bottom, b.transform.position.Y - half);
        var lo = cam.WorldToScreenPoint(new Vector3(xMin - half, bottom, 0f));
        var hi = cam.WorldToScreenPoint(new Vector3(xMax + half, bottom, 0f));
        return Rect.MinMax(lo.X, MathF.Max(0f, lo.Y), hi.X, MathF.Max(Screen.height, lo.Y));
    }

    protected override void OnDestroy()
    {
        if (keyLabels != null) Destroy(keyLabels);
        keyLabels = null;
    }

    static IEnumerable<BoxBase> LiveBoxes(GameController c)
    {
        foreach (var pool in new[] { c.boxSquarePool, c.boxSquareLongPool }.Concat(c.specialBoxPoolHash.Values))
            foreach (var go in pool.usedObjects)
                if (go != null && go.activeInHierarchy && go.GetComponent<BoxBase>() is { } b) yield return b;
    }

    /// <summary>The screen y (pixels) of the top of the highest hit arrow or note in play, a held note's tail included.</summary>
    public static float NotesTopOnScreen(GameController c)
    {
        var cam = c.mainCamera != null ? c.mainCamera : Camera.main;
        if (cam == null) return Screen.height;
        float half = c.Services.Config.defaultBoxSize * 0.5f;
        float top = float.MinValue;
        foreach (var key in c.listTouchEffect)
            if (key != null) top = MathF.Max(top, key.transform.position.Y + half);
        foreach (var b in LiveBoxes(c)) top = MathF.Max(top, b.transform.position.Y + MathF.Max(half, b.sizeY));
        if (top == float.MinValue) return Screen.height;
        return cam.WorldToScreenPoint(new Vector3(0f, top, 0f)).Y;
    }

    /// <summary>Puts the dialogue box in the largest clear strip beside, below or above the lanes' arrows and notes.</summary>
    void PlaceDialog(Dialog dialog)
    {
        var c = gc;
        if (c == null || LanesOnScreen(c) is not { } lanes) return;
        float w = Screen.width, h = Screen.height;
        // A replayed tutorial has the bottom banner up: the box keeps above it too.
        float banner = BannerFit.BannerPixels((int)w, (int)h);
        // The score line, the health bar and the key names stay in sight.
        var clear = new List<Rect>(4);
        if (c.gameUI is GameUI ui && ui.textInfo is { } score && score.isActiveAndEnabled)
            clear.Add(LayoutCheck.Ink(score) ?? score.rectTransform.WorldRect);
        if (c.healthBar != null && c.healthBar.isActiveAndEnabled)
            foreach (var part in c.healthBar.GetComponentsInChildren<Graphic>())
                if (part.isActiveAndEnabled && (part is Text t ? LayoutCheck.Ink(t) : part.rectTransform.WorldRect) is { width: > 0 } r) clear.Add(r);
        if (keyLabels != null)
            foreach (var label in keyLabels.GetComponentsInChildren<Text>())
                if (LayoutCheck.Ink(label) is { } ink) clear.Add(ink);
        TutorialTemplates.FitPanel(dialog, DialogPlacement.Place(w, h, lanes, NotesTopOnScreen(c), banner, clear), w, h);
    }

    /// <summary>The lesson's talk on show (a talk stays up after a touch resumed play, until it is read).</summary>
    [NotCopied] public Dialog? currentDialog;

    void OpenDialog(Dialog? dialog, string? textId, Action done)
    {
        // One talk at a time: an earlier one still up goes, without its ending (play is held for the new one).
        if (currentDialog != null && currentDialog != dialog && currentDialog.gameObject.activeSelf)
        {
            currentDialog.onClose = null;
            currentDialog.gameObject.SetActive(false);
        }
        currentDialog = dialog;
        if (dialog == null)
        {
            // Without its box the lesson step ends at once, so the song never stays held.
            done();
            return;
        }
        if (textId != null) dialog.dialogTextId = textId;
        PlaceDialog(dialog);
        dialog.Load("", done);
    }
}
