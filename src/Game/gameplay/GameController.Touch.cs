using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// Touch handling and judgement: fingers (and lane keys) become note hits. A finger picks its
/// lane by x alone; a box counts as at the line by its own position against the tap line
/// (<see cref="LaneHitTest"/>), and is rated by its distance to it. Also the per-frame line tests of
/// the boxes and the focus turns the notes call for (<see cref="CameraFocus.NoteTurn"/>).
/// </summary>
public partial class GameController : ILaneTouchTarget
{
    /// <summary>Boxes under a finger at the end of the previous frame.</summary>
    public List<GameObject> heldBoxes = new(16);
    public bool focusOnOpponent { get => cameraFocus.focusOnOpponent; set => cameraFocus.focusOnOpponent = value; }
    /// <summary>Time since the scene was loaded at the last note-driven focus change.</summary>
    public float lastFocusChangeTime { get => cameraFocus.lastFocusChangeTime; set => cameraFocus.lastFocusChangeTime = value; }

    /// <summary>Raised with the box a finger touched.</summary>
    public event MissNoteHandler? onTouchBox;
    /// <summary>Raised with none on every miss and wrong tap.</summary>
    public event MissNoteHandler? onMissOrWrongTapBox;

    /// <summary>The input read by <see cref="HandleTouch"/>; none means <see cref="LaneInput.Default"/>.</summary>
    public ILaneInput? laneInput;

    // Scratch lists: the touch path allocates nothing per frame.
    readonly List<BoxBase> touchedScratch = new(16);
    readonly float sceneLoadTime = World.Current?.Time.time ?? 0f;

    static readonly string[] MissSounds = { "missSound1", "missSound2", "missSound3" };
    [NotCopied] readonly Random missSoundRandom = new();

    ILaneInput LaneSource => laneInput ?? LaneInput.Default;

    float TimeSinceSceneLoad => Time.time - sceneLoadTime;

    float TapLineY => tTapArea != null ? tTapArea.position.Y : 0f;

    // ---- the touch step ------------------------------------------------------------------

    /// <summary>Reads this frame's touches and lane keys and starts, holds and ends the boxes' touches.</summary>
    public void HandleTouch() => touchRouter.Route(LaneSource);

    [NotCopied] LaneTouchRouter? router;
    LaneTouchRouter touchRouter => router ??= new LaneTouchRouter(this);

    List<GameObject> ILaneTouchTarget.HeldBoxes { get => heldBoxes; set => heldBoxes = value; }
    float ILaneTouchTarget.TapLineY => TapLineY;

    Camera? ILaneTouchTarget.TouchCamera => mainCamera;
    Transform?[]? ILaneTouchTarget.LaneAnchors => defaulBoxPos;

    // ---- finding boxes -------------------------------------------------------------------

    /// <summary>
    /// The boxes in the lane column at <paramref name="x"/> that are at the tap line, lowest first.
    /// The list is reused: read it before the next call.
    /// </summary>
    public List<BoxBase> getBoxTouched(float x, bool longPoolOnly, bool holding)
    {
        LaneHitTest.Collect(ShortPools(), boxSquareLongPool.usedObjects, ReadBox, x, TapLineY, longPoolOnly, holding,
            Config.defaultBoxSize, Config.boxTouchRange * GetHitWindow(), touchedScratch, touchedHeights);
        return touchedScratch;
    }

    // The plain short pool, then the tag pools: the order the hit tests read them in.
    List<IReadOnlyList<GameObject>> ShortPools()
    {
        var pools = shortPoolsScratch;
        pools.Clear();
        pools.Add(boxSquarePool.usedObjects);
        foreach (var kv in specialBoxPoolHash) pools.Add(kv.Value.usedObjects);
        return pools;
    }

    readonly List<float> touchedHeights = new(16);
    readonly List<IReadOnlyList<GameObject>> shortPoolsScratch = new(8);

    /// <summary>A pool item as the hit tests see it: an active box's lane place, heights, length and state.</summary>
    static readonly LaneHitTest.Reader<GameObject, BoxBase> ReadBox = static (GameObject go, out BoxBase found, out LaneBox box) =>
    {
        var b = go == null || !go.activeInHierarchy ? null : go.GetComponent<BoxBase>();
        if (b == null)
        {
            found = null!;
            box = default;
            return false;
        }
        found = b;
        box = LaneBoxOf(b);
        return true;
    };

    static LaneBox LaneBoxOf(BoxBase b)
    {
        var local = b.transform.localPosition;
        return new LaneBox(local.X, local.Y, b.transform.position.Y, b.sizeY, b.isOpponent, b.isTouched);
    }

    /// <summary>Strict reach: within the lane's half-width, the box's position at most half a box above the line and at most max(half a box, its size) below it.</summary>
    public bool IsBoxInTouchRange(float x, float t, BoxBase box, bool fromLongPool, bool holding) =>
        LaneHitTest.InStrictRange(x, t, LaneBoxOf(box), fromLongPool, holding, Config.defaultBoxSize);

    /// <summary>Loose reach for a tap that found nothing strict: wider by <see cref="BoxBase.EXTRA_X"/>, and the reach × the hit window.</summary>
    public bool IsBoxInLooseTouchRange(float x, float t, BoxBase box) =>
        LaneHitTest.InLooseRange(x, t, LaneBoxOf(box), Config.boxTouchRange * GetHitWindow());

    public float GetHitWindow() =>
        Judgement.HitWindow(boxSpeed, Config.defaultBoxSpeed, Config.maxTouchAreaScale);

    /// <summary>The rating of a touch by the box's distance to the line; the note the tutorial holds for the player counts as on it.</summary>
    public HitRating GetHitRating(BoxBase box) =>
        gameState == GameState.PAUSE_TUTORIAL && ReferenceEquals(box, tutorialHeldBox)
            ? playScore.grades.OnTheLine.rating
            : playScore.grades.Rate(box.transform.position.Y, TapLineY, GetHitWindow());

    // ---- touch, hold, release ------------------------------------------------------------

    /// <summary>Starts the box's touch when the finger is at or below the screen's middle (world y ≤ 0).</summary>
    public void TouchBox(BoxBase box, float x, float y)
    {
        if (y > 0f) return;
        if (!box.isOpponent)
        {
            float containerY = boxsContainer != null ? boxsContainer.transform.localPosition.Y : 0f;
            box.touchedBox(TapLineY - box.transform.position.Y, containerY);
        }
        onTouchBox?.Invoke(box);
    }

    public void HoldBox(BoxBase box)
    {
        if (box.canTouchLong) box.longTouchedBox(TapLineY - box.transform.position.Y);
    }

    public void ReleaseBox(BoxBase? box)
    {
        if (box == null) return;
        box.touchEnd();
        heldBoxes.Remove(box.gameObject);
    }

    // ---- wrong taps ----------------------------------------------------------------------

    /// <summary>
    /// A tap at or below the middle that found no box this frame, on a lane with no passed untouched note, is a wrong tap.
    /// While the tutorial holds the song nothing is played: the taps that read its dialogue box cost no misses,
    /// nor does the tap that closes it (it lands in the frame the song goes on).
    /// </summary>
    public void CheckWrongTap(float x, float y, List<GameObject> foundThisFrame)
    {
        if (y > 0f || foundThisFrame.Count > 0 || gameState == GameState.PAUSE_TUTORIAL) return;
        if (Time.frameCount == tutorialResumeFrame) return;
        int lane = GetLanePress(x);
        var anchors = defaulBoxPos;
        if (lane < 0 || anchors is null || lane >= anchors.Length) return;
        if (HasPassedBoxInLane(x)) return;
        MissPressButton(lane);
    }

    /// <summary>The lane whose anchor's world x is nearest (lowest index on ties); −1 without anchors.</summary>
    public int GetLanePress(float x)
    {
        var anchors = defaulBoxPos;
        if (anchors is null) return -1;
        Span<float> xs = anchors.Length <= 16 ? stackalloc float[anchors.Length] : new float[anchors.Length];
        for (int i = 0; i < anchors.Length; i++)
        {
            var a = anchors[i];
            xs[i] = a != null ? a.position.X : float.NaN;
        }
        return LaneHitTest.NearestLane(x, xs);
    }

    public bool HasPassedBoxInLane(float x)
    {
        if (!LaneHitTest.FirstPastLine(ShortPools(), boxSquareLongPool.usedObjects, ReadBox, x, TapLineY, Config.defaultBoxSize, out var box))
            return false;
        // It will be counted as a miss at the miss line: the tap is not punished twice.
        Debug.Log("have box miss press " + box.name);
        return true;
    }

    public bool IsBoxPastLine(float x, float t, BoxBase box) =>
        LaneHitTest.PastLine(x, t, LaneBoxOf(box), Config.defaultBoxSize);

    /// <summary>A wrong tap: the key dips, the player's character misses, the voices go quiet, one miss sound, and a miss of 1.</summary>
    public void MissPressButton(int lane)
    {
        PlayTouchAnim(lane);
        var me = mapData != null ? mapData.myPlayer : null;
        if (me != null) me.MissNote(lane);
        Services.Haptics.HeavyImpact();
        SetVoicesVolume(0f);
        Services.Audio.PlaySFX(MissSounds[missSoundRandom.Next(MissSounds.Length)], "", 0.1f);
        missIsWrongTap = true;
        try { MissNote(1); }
        finally { missIsWrongTap = false; }
    }

    /// <summary>While <see cref="onMissOrWrongTapBox"/> runs: true for a tap that hit no note, false for a note let pass.</summary>
    public bool missIsWrongTap { get; private set; }

    /// <summary>Every first touch of a box, the opponent's own ones included: the voices come back.</summary>
    public void TruePressButton(bool isOpponent)
    {
        SetVoicesVolume(1f);
        if (!isOpponent) Services.Haptics.MediumImpact();
        timeSinceFocus = 0f;
    }

    void SetVoicesVolume(float volume)
    {
        var player = musicController != null ? musicController.musicPlayer : null;
        if (player != null) player.SetVolume(true, volume);
    }

    /// <summary>Rates the player's first touch, counts it and the streak, and shows the popup.</summary>
    public HitRating PlayBoxTouchedEffectText(BoxBase box)
    {
        var r = GetHitRating(box);
        playScore.CountRating(r);
        string suffix = playScore.grades[r].streak ? NumberText.StreakSuffix(perfectStreak) : "";
        var popup = mapData != null ? mapData.textScoreBonusEffect : null;
        if (popup != null) popup.PlayEffectByState(r, suffix);
        return r;
    }

    // ---- line tests (asked by each box every frame) ----------------------------------------

    public bool isTriggerEnterTop(BoxBase box) =>
        topTransform != null && topTransform.localPosition.Y >= box.transform.position.Y;

    public bool isTriggerEnterBottom1(BoxBase box) =>
        bottom1Transform != null && bottom1Transform.localPosition.Y >= box.transform.position.Y;

    public bool isTriggerExitBottom1(BoxBase box) =>
        bottom1Transform != null && bottom1Transform.localPosition.Y - box.transform.position.Y >= box.sizeY;

    public bool isTriggerPerfect(BoxBase box)
    {
        if (tTapArea == null || !(TapLineY >= box.transform.position.Y)) return false;
        OnBoxReachLine(box);
        return true;
    }

    /// <summary>Once per box use: mutes the voices after two unhit notes and moves the focus with the notes.</summary>
    public void OnBoxReachLine(BoxBase box)
    {
        if (box.isTriggerPerfect) return;
        var prev = box.previousBox;
        if (!box.isTouched && prev != null && !prev.isTouched) SetVoicesVolume(0f);

        var next = box.nextBox;
        float gap = next != null ? next.transform.localPosition.Y - box.transform.localPosition.Y : 0f;
        if (cameraFocus.NoteTurn(prev != null, box.isOpponent, next != null ? next.isOpponent : null, gap, TimeSinceSceneLoad,
                Config.minTimeChangeFocus, Config.minDistanceChangeFocus) is bool side)
            FocusCharacter(SideCharacter(side, box.noteTag));
        box.isTriggerPerfect = true;
    }

    Character? SideCharacter(bool opponent, string tag)
    {
        if (mapData == null) return null;
        return opponent ? mapData.GetOpPlayer(tag) : mapData.GetMyPlayer(tag);
    }

    // ---- tutorial tests ------------------------------------------------------------------

    public bool IsBoxTouchLine(BoxBase box)
    {
        float t = TapLineY, b = box.transform.position.Y, r = Config.boxTouchRange;
        return t - r <= b && b <= t + r;
    }

    public bool IsBoxOverLine(BoxBase box, float distance) => box.transform.position.Y <= TapLineY - distance;

    public bool IsPressLine(float y) => y <= 0f;

    public bool IsOpNoteSameWithPlayer() => opNoteSameWithPlayer;
}
