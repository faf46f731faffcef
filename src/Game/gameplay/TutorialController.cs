using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Stage;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// Turns the tutorial song into a lesson: holds the song when a note of the player's is about to
/// be missed, at the first opponent note, the first long note and the first miss or tap beside the
/// notes, with a pointer or warning on the hit line and (but for the missed note) a dialogue box.
/// Play goes on when the player touches the held note or finishes the dialogue.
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

    [NotCopied] GameController? gc;
    [NotCopied] SpriteRenderer? heldIcon;
    [NotCopied] int heldIconOrder;

    protected override void Start()
    {
        gc = GetComponent<GameController>() ?? GameController.THIS;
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
            if (box.isTouched || isLongNoteShown || box.isOpponent || !c.IsBoxTouchLine(box)) continue;
            isLongNoteShown = true;
            c.PauseTutorial();
            c.tutorialHeldBox = box;
            var dialog = MakeDialog();
            PlaceHint(HandTemplate, box.transform.position.X);
            OpenDialog(dialog, "tutorial-long-note", LongNoteDoneAction);
            return;
        }
    }

    public void OnTouchBox(BoxBase? box)
    {
        var c = gc;
        if (c == null || c.gameState != GameState.PAUSE_TUTORIAL) return;
        c.ResumeTutorial();
        DestroyHint();
        c.Services.Config.isOpponentNoteInTutorial = 1;
    }

    public void OnMissOrWrongTap(BoxBase? box)
    {
        var c = gc;
        if (c == null || c.gameState != GameState.PLAYING || isWrongTapShown) return;
        isWrongTapShown = true;
        c.PauseTutorial();
        var dialog = MakeDialog();
        PlaceHint(WarningTemplate, 0f);
        OpenDialog(dialog, "tutorial-wrong-tap", WrongTapDoneAction);
    }

    void OpponentNoteDoneAction()
    {
        gc?.ResumeTutorial();
        if (heldIcon != null) heldIcon.sortingOrder = heldIconOrder;
        heldIcon = null;
        DestroyHint();
    }

    void LongNoteDoneAction()
    {
        gc?.ResumeTutorial();
        DestroyHint();
    }

    void WrongTapDoneAction() => LongNoteDoneAction();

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
        TutorialTemplates.FitPanel(dialog, DialogPlacement.Place(w, h, lanes, NotesTopOnScreen(c), banner), w, h);
    }

    void OpenDialog(Dialog? dialog, string? textId, Action done)
    {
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
