using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// One note on a lane: an arrow head, and for a long note a body line. A pooled box serves one
/// note at a time: it counts itself onto the screen, takes the first touch (the player's finger,
/// or the opponent's own touch at the hit line), follows a held long note, ends the touch and
/// scores it, reports a miss at the miss line, and goes back to its pool once past that line.
/// Positions are world units on the lane axis; notes fall towards smaller y.
/// </summary>
public class BoxBase : Behaviour
{
    /// <summary>Half-width of a box's touch area.</summary>
    public const float SIZE_X = 0.79f;
    /// <summary>Extra half-width of the lenient touch tests.</summary>
    public const float EXTRA_X = 0.3f;
    public const float EXTRA_Y = 0.5f;
    /// <summary>Margin added to the top when testing whether a long note's tail has passed the hit line.</summary>
    public const float OFFSET_Y_END_LONG_NOTE = 0f;
    public const float OFFSET_Y_SHOW_TOUCH = 0.5f;
    /// <summary>Growth of the hold length between two hold effects.</summary>
    public const float SIZE_Y_SHOW_EFFECT = 1.5f;
    /// <summary>Part of a long note's size its body line does not cover.</summary>
    public const float TOP_Y_OFFSET = 1.0f;
    /// <summary>A note is long from this size on.</summary>
    public const float LONG_NOTE_SIZE = 2.8f;

    // ---- set on the template ----
    /// <summary>
    /// The note theme whose per-lane sprites the box shows, read at each use: the theme's own look (on
    /// its note template), shared by every box made from it and never copied into a box. The note
    /// spawner hands each box the theme of the template its pool is filled from, so a box reused after
    /// a theme change shows the new theme. None: the renderers keep the sprites they have.
    /// </summary>
    [NotCopied] public NoteThemeLook? theme;
    public SpriteRenderer? icon;
    public GameObject? lineObj;
    public GameObject? cloneLineObj;
    public SpriteRenderer? line;
    public SpriteRenderer? lineEnd;
    public SpriteRenderer? lineClone;
    public SpriteRenderer? lineCloneEnd;
    /// <summary>Optional number label lent by the controller's number-label pool; cleared by <see cref="initBox"/>.</summary>
    public Text? scoreText;
    /// <summary>False: out of the miss test and of the opponent's own touch.</summary>
    public bool isMustTouch = true;
    /// <summary>While set the per-frame step does nothing.</summary>
    public bool isBoxTouchFail;

    // ---- state of one use ----
    public int boxID;
    public int num;
    public float speed;
    public int lane;
    public int animIndex;
    public bool isOpponent;
    public bool isShowNote = true;
    public string noteTag = "";
    public float sizeY;
    public bool isTouched;
    public bool canTouchLong;
    public bool isTouchEnded;
    public bool isJudged;
    /// <summary>Judgement of the player's touch; kept from use to use until the next judgement.</summary>
    public HitRating hitRating = HitRating.BAD;
    public float startTouchPositionY;
    public float touchOffset;
    public float touchContainerY;
    public float holdLength;
    public float lastEffectHoldLength;
    public bool hasEnteredScreen;
    public bool hasReachedMissLine;
    public bool hasPassedMissLine;
    public bool isTriggerPerfect;
    public bool isLastBox;
    [NotCopied] public BoxBase? nextBox;
    [NotCopied] public BoxBase? previousBox;
    [NotCopied] public GameController? gameController;
    [NotCopied] public ReusePool? ownerPool;

    /// <summary>The services of the play the box serves; outside a play, its world's.</summary>
    GameServices Services => gameController != null ? gameController.Services : GameServices.OutsidePlay(GameContext.Current);

    PlayConfig Config => Services.Config;

    // ---- set-up ----

    public void setInfo(GameController controller, ReusePool pool)
    {
        gameController = controller;
        ownerPool = pool;
    }

    public void initBox(int boxID, int num, float speed, float length, Vector3 localPosition, int lane, int animIndex,
        bool isOpponent, bool isShowNote, string? noteTag)
    {
        // A box from the pool starts clean; its song values are set below.
        reset();

        this.boxID = boxID;
        this.num = num;
        this.speed = speed;
        this.lane = lane;
        this.animIndex = animIndex;
        this.isOpponent = isOpponent;
        this.isShowNote = isShowNote;
        this.noteTag = noteTag ?? "";
        transform.localPosition = localPosition;
        scoreText = null;

        if (gameObject.activeInHierarchy)
        {
            startUndoPending = true;
            startUndoFixedTime = World.Current?.Time.fixedTime ?? 0f;
        }

        bool opponentLook = isOpponent && (gameController == null || !gameController.IsOpNoteSameWithPlayer());
        var look = theme;
        var icons = look == null ? null : opponentLook ? look.iconSpriteListOpponent : look.iconSpriteList;
        var lines = look == null ? null : opponentLook ? look.lineSpriteListOpponent : look.lineSpriteList;
        var ends = look == null ? null : opponentLook ? look.lineEndSpriteListOpponent : look.lineEndSpriteList;
        if (icon != null)
        {
            if (InList(icons, lane)) icon.sprite = icons![lane];
            // A reused box may come from a hidden note or a shown one: a hidden note never flashes.
            icon.enabled = isShowNote;
        }
        if (line != null)
        {
            if (InList(lines, lane)) line.sprite = lines![lane];
            line.enabled = isShowNote;
        }
        if (lineEnd != null)
        {
            if (InList(ends, lane)) lineEnd.sprite = ends![lane];
            lineEnd.enabled = isShowNote;
        }
        if (lineClone != null && InList(lines, lane)) lineClone.sprite = lines![lane];
        if (lineCloneEnd != null && InList(ends, lane)) lineCloneEnd.sprite = ends![lane];
        FitTail(line, lineEnd);
        FitTail(lineClone, lineCloneEnd);
    }

    /// <summary>
    /// Lays a tail's body over the whole of its stretched holder, from the holder's foot (0, under the
    /// head) to its top (1), and its end cap at the top, whatever the sprites' height and pivot: the holder
    /// is stretched to the note's length, so a body placed in fixed units would drift off the head as the
    /// note grows longer (a faster song, a longer hold).
    /// </summary>
    static void FitTail(SpriteRenderer? body, SpriteRenderer? end)
    {
        if (body != null && body.sprite != null && body.sprite.boundsSize.Y > 0f)
        {
            var t = body.transform;
            var p = t.localPosition;
            t.localPosition = new Vector3(p.X, body.sprite.normalizedPivot.Y, p.Z);
            t.localScale = new Vector3(t.localScale.X, 1f / body.sprite.boundsSize.Y, 1f);
        }
        if (end != null)
        {
            var p = end.transform.localPosition;
            end.transform.localPosition = new Vector3(p.X, 1f, p.Z);
        }
    }

    static bool InList(Sprite?[]? list, int i) => list is not null && i >= 0 && i < list.Length;

    // A touch that lands before the next fixed step is undone: the note can be touched again. Kept as
    // state rather than a routine so that a spawned box costs no allocation.
    [NotCopied] bool startUndoPending;
    [NotCopied] float startUndoFixedTime;

    protected override void FixedUpdate()
    {
        if (!startUndoPending || Time.fixedTime == startUndoFixedTime) return;
        startUndoPending = false;
        isTouched = false;
        isTouchEnded = false;
        canTouchLong = false;
        if (icon != null) icon.enabled = isShowNote;
    }

    // Leaving play drops the pending undo, as the end of a routine would.
    protected override void OnDisable() => startUndoPending = false;

    public void setScaleBox(float size, int num)
    {
        sizeY = size;
        if (IsLongNote(0, size))
        {
            if (lineObj != null)
            {
                lineObj.SetActive(true);
                lineObj.transform.localScale = new Vector3(1f, size - TOP_Y_OFFSET, 0f);
            }
            // Keeps the end cap at its own size, turned over against its parent's stretch.
            if (lineEnd != null) lineEnd.transform.localScale = new Vector3(1f, -1f / (size - TOP_Y_OFFSET), 0f);
        }
        else
        {
            float s = Config.defaultBoxSize;
            transform.localScale = new Vector3(s, s, 0f);
        }
    }

    public static bool IsLongNote(int num, float size) => size >= LONG_NOTE_SIZE;
    public bool IsLongNote() => sizeY >= LONG_NOTE_SIZE;
    public bool isBonus() => false;

    /// <summary>World y of the note's top.</summary>
    public float getTopAnchor() => transform.position.Y + sizeY;
    public float getTopAnchorLocal() => transform.localPosition.Y + sizeY + 0.1f;

    bool IsTailPastHitLine()
    {
        var gc = gameController;
        if (gc == null || gc.tTapArea == null) return false;
        return gc.tTapArea.transform.position.Y >= getTopAnchor() + OFFSET_Y_END_LONG_NOTE;
    }

    float ContainerWorldY()
    {
        var gc = gameController;
        return gc != null && gc.boxsContainer != null ? gc.boxsContainer.transform.position.Y : 0f;
    }

    float ContainerLocalY()
    {
        var gc = gameController;
        return gc != null && gc.boxsContainer != null ? gc.boxsContainer.transform.localPosition.Y : 0f;
    }

    /// <summary>The container's local y, as the touch handling gives it with a player's touch.</summary>
    public float NoteContainerLocalY => ContainerLocalY();

    // ---- per frame ----

    protected override void Update()
    {
        var gc = gameController;
        if (gc == null || gc.gameState != GameState.PLAYING || isBoxTouchFail) return;
        bool testMode = Config.isTestMode;

        if (!hasEnteredScreen && gc.isTriggerEnterTop(this))
        {
            hasEnteredScreen = true;
            gc.countBoxInScreen();
        }
        if (!hasReachedMissLine && gc.isTriggerEnterBottom1(this))
        {
            hasReachedMissLine = true;
            if (testMode) touchedBox(0f, ContainerWorldY());
            else MissTest();
        }
        if (!hasPassedMissLine && gc.isTriggerExitBottom1(this))
        {
            hasPassedMissLine = true;
            if (testMode)
            {
                holdLength = sizeY;
                touchEnd();
            }
            endMoving();
            // Back in its pool: nothing more for this use.
            return;
        }

        if (isMustTouch)
        {
            if (gc.isTriggerPerfect(this) && isOpponent) touchedBox(0f, ContainerWorldY());
            if (isOpponent && IsLongNote() && isTouched)
                longTouchedBox(startTouchPositionY - transform.position.Y);
        }
        if (isOpponent) return;

        if (IsLongNote() && isTouched && IsTailPastHitLine()) touchEnd();
    }

    void MissTest()
    {
        var gc = gameController;
        if (gc == null || isOpponent || !isMustTouch || isTouched || !gc.isPlaying()) return;
        var bus = Services.NoteBus;
        if (bus != null && bus.HandleEvent(NoteEventType.MISS_NOTE, animIndex, noteTag, !isOpponent)) return;
        gc.MissNote(IsLongNote() ? calculateLength(sizeY) : 1);
    }

    // ---- touches ----

    /// <summary>The first touch; false when the box was touched already.</summary>
    public bool touchedBox(float touchOffset, float touchContainerY)
    {
        if (isTouched) return false;
        var gc = gameController;
        gc?.TruePressButton(isOpponent);

        var bus = Services.NoteBus;
        bool taken = bus != null && bus.HandleEvent(NoteEventType.TOUCHED_NOTE, animIndex, noteTag, !isOpponent);
        var health = !taken && gc != null ? gc.Health() : null;
        if (health != null)
        {
            // The player's note: its grade's change (every touch grade gains the same); the opponent's: the stage's damage.
            if (!isOpponent) health.Apply(gc!.playScore.grades[gc.GetHitRating(this)], 1);
            else
            {
                float change = PlayHealth.OpponentTouchHealth(gc!.mapData != null ? gc.mapData.enemyDamage : 0f);
                if (change < 0f) health.Decrease(-change);
            }
        }

        if (icon != null) icon.enabled = false;
        isTouched = true;
        this.touchOffset = touchOffset;
        this.touchContainerY = touchContainerY;
        startTouchPositionY = transform.position.Y;

        if (!isOpponent && !isJudged)
        {
            Judge();
            isJudged = true;
        }

        var singer = Singer();
        if (IsLongNote())
        {
            canTouchLong = true;
            if (lineObj != null) lineObj.SetActive(false);
            if (cloneLineObj != null)
            {
                if (isShowNote) cloneLineObj.SetActive(true);
                if (lineObj != null)
                {
                    cloneLineObj.transform.position = lineObj.transform.position;
                    cloneLineObj.transform.localScale = lineObj.transform.localScale;
                }
                if (lineCloneEnd != null && lineEnd != null) lineCloneEnd.transform.localScale = lineEnd.transform.localScale;
            }
            if (!isOpponent) gc?.StartLoopTouchAnim(lane);
            singer?.SingLongStart(animIndex);
            if (IsTailPastHitLine()) touchEnd();
        }
        else
        {
            if (!isOpponent) gc?.PlayTouchAnim(lane);
            singer?.Sing(animIndex);
            touchEnd();
        }

        if (Config.isTestMode && isLastBox && gc != null) gc.safePositionY = getTopAnchor() + 99999f;
        return true;
    }

    Character? Singer()
    {
        var map = gameController != null ? gameController.mapData : null;
        if (map == null) return null;
        return isOpponent ? map.GetOpPlayer(noteTag) : map.GetMyPlayer(noteTag);
    }

    void Judge()
    {
        var gc = gameController;
        if (gc == null) return;
        hitRating = gc.PlayBoxTouchedEffectText(this);
        if (gc.playScore.grades[hitRating].streak)
        {
            var p = transform.position;
            gc.addTouchEffect(p, animIndex);
        }
    }

    /// <summary>A held long note: the hold reaches <paramref name="distance"/> (hit line y minus box y for the player).</summary>
    public void longTouchedBox(float distance)
    {
        if (isTouchEnded || !IsLongNote()) return;
        var gc = gameController;
        if (distance > holdLength) holdLength = distance;

        if (!isOpponent && isJudged && gc != null && gc.playScore.grades[hitRating].streak && distance > lastEffectHoldLength + SIZE_Y_SHOW_EFFECT)
        {
            lastEffectHoldLength = distance;
            if (gc != null)
            {
                float lineY = gc.tTapArea != null ? gc.tTapArea.transform.position.Y : 0f;
                gc.addTouchEffect(new Vector3(transform.position.X, lineY, 0f), animIndex);
            }
            Services.Haptics.MediumImpact();
        }

        if (cloneLineObj != null)
        {
            var ct = cloneLineObj.transform;
            if (gc != null && gc.tTapArea != null)
            {
                var p = ct.position;
                p.Y = gc.tTapArea.transform.position.Y;
                ct.position = p;
            }
            float ys = MathF.Max(0f, sizeY - distance - TOP_Y_OFFSET);
            ct.localScale = new Vector3(ct.localScale.X, ys, 1f);
            if (ys != 0f && lineCloneEnd != null) lineCloneEnd.transform.localScale = new Vector3(1f, -1f / ys, 0f);
        }

        if (IsTailPastHitLine()) touchEnd();
    }

    /// <summary>Ends the touch: scores the player's note, ends a held note and its hold bonus.</summary>
    public void touchEnd()
    {
        if (!isTouched || isTouchEnded) return;
        var gc = gameController;
        if (!isOpponent && gc != null) gc.updateScore(gc.score + calculateScore());

        if (IsLongNote())
        {
            gc?.StopLoopTouchAnime(lane);
            Singer()?.SingLongEnd(animIndex);
            if (!isOpponent)
            {
                int n = Math.Max(0, calculateLength(holdLength) - 1);
                if (n >= 1) gc?.Health()?.Increase(n);
            }
        }
        isTouchEnded = true;
        if (cloneLineObj != null) cloneLineObj.SetActive(false);
    }

    public int calculateScore()
    {
        var gc = gameController;
        int b = gc != null ? gc.GetScoreTouchedBonus(hitRating) : 0;
        var lc = Services.Level;
        int k = gc != null ? (int)gc.playDifficulty : lc != null ? (int)lc.gameDifficultMode : 1;
        if (IsLongNote()) return ScoreRules.LongNoteScore(holdLength, Config.defaultBoxSize, b, k);
        float boost = lc != null ? lc.GetBoostSpeedRate() : 1f;
        return ScoreRules.ShortNoteScore(b, k, boost);
    }

    public int calculateLength(float length) =>
        ScoreRules.LengthUnits(length, Config.defaultBoxSize, Config.maxLongNoteLength);

    /// <summary>Leaves the lane: back to the pool, inactive, counted as passed.</summary>
    public void endMoving()
    {
        gameObject.SetActive(false);
        ownerPool?.giveBack(gameObject);
        gameController?.countBoxPass(!isOpponent);
        if (cloneLineObj != null) cloneLineObj.SetActive(false);
        if (scoreText != null)
        {
            var label = scoreText.gameObject;
            label.SetActive(false);
            gameController?.boxNumPool.giveBack(label);
            scoreText = null;
        }
    }

    public void reset()
    {
        isTouched = false;
        canTouchLong = false;
        isJudged = false;
        num = 0;
        speed = 0f;
        touchOffset = 0f;
        touchContainerY = 0f;
        holdLength = 0f;
        isTouchEnded = false;
        isLastBox = false;
        lastEffectHoldLength = 0f;
        hasEnteredScreen = false;
        hasReachedMissLine = false;
        hasPassedMissLine = false;
        isTriggerPerfect = false;
    }
}
