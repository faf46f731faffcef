using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// Turns touches on the object's 2D collider into events and messages. A touch that goes down on
/// a sprite below world y = 0 during a song keeps it from being judged as a note tap until it is
/// released.
/// </summary>
public class OnTapSprite : Behaviour
{
    public UIEvent onTap = new();
    public UIEvent onTapUp = new();
    /// <summary>Receives "OnTapSpriteDown" and "OnTapSpriteUp" with this component; may be empty.</summary>
    public GameObject? messageObject;

    [NotCopied] Collider2D? hitArea;
    // The finger that went down on the sprite, -1 when none.
    [NotCopied] int downFinger = -1;

    // The sprites of this world that can take a press now; the lanes leave a touch on one of them alone.
    sealed class State { public readonly List<OnTapSprite> live = new(); }

    static List<OnTapSprite> Live => GameContext.Current.Part<State>().live;

    protected override void Awake() => hitArea = GetComponent<Collider2D>();

    protected override void OnEnable()
    {
        var live = Live;
        if (!live.Contains(this)) live.Add(this);
    }

    /// <summary>
    /// Whether a world point lies on a sprite that takes presses: a finger there presses the sprite, not a
    /// lane (the lanes would judge it in the same frame, before the sprite could suspend them, as a wrong tap).
    /// </summary>
    public static bool AnyAt(float x, float y)
    {
        var live = Live;
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var s = live[i];
            if (s == null || !IsAlive(s)) { live.RemoveAt(i); continue; }
            var area = s.hitArea;
            if (area != null && area.isActiveAndEnabled && s.isActiveAndEnabled && area.Bounds.Contains(new System.Numerics.Vector2(x, y))) return true;
        }
        return false;
    }

    protected override void Update()
    {
        // A switched-off hit area takes no new press, but a press already on it still gets its release.
        bool canPress = hitArea != null && hitArea.isActiveAndEnabled;
        if (!canPress && downFinger < 0) return;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (canPress && downFinger < 0 && t.phase == TouchPhase.Began && Hits(t.position))
            {
                downFinger = t.fingerId;
                TapDown();
            }
            else if (t.fingerId == downFinger && (t.phase == TouchPhase.Ended || t.phase == TouchPhase.Canceled))
            {
                downFinger = -1;
                TapUp();
            }
        }
    }

    bool Hits(System.Numerics.Vector2 screen)
    {
        var cam = Camera.main;
        if (cam == null || hitArea == null) return false;
        var w = cam.ScreenToWorldPoint(new System.Numerics.Vector3(screen, 0f));
        return hitArea.Bounds.Contains(new System.Numerics.Vector2(w.X, w.Y));
    }

    public void TapDown()
    {
        Debug.Log("Sprite Clicked Down" + gameObject.name);
        onTap.Invoke();
        if (messageObject != null) messageObject.SendMessage("OnTapSpriteDown", this);
        var gc = RunningPlay.Controller;
        // A sprite its own handlers just hid will never see the release: leave judging on then.
        if (transform.position.Y <= 0f && gc != null && isActiveAndEnabled) gc.canTouchedNote = false;
    }

    // A sprite hidden or destroyed while pressed (the word game hides a card as it is pressed) gets no
    // release, so its press would keep note judging off for the rest of the song.
    protected override void OnDisable()
    {
        Live.Remove(this);
        ReleaseIfPressed();
    }

    protected override void OnDestroy()
    {
        Live.Remove(this);
        ReleaseIfPressed();
    }

    void ReleaseIfPressed()
    {
        if (downFinger < 0) return;
        downFinger = -1;
        var gc = RunningPlay.Controller;
        if (gc != null) gc.canTouchedNote = true;
    }

    public void TapUp()
    {
        Debug.Log("Sprite Clicked Up" + gameObject.name);
        onTapUp.Invoke();
        if (messageObject != null) messageObject.SendMessage("OnTapSpriteUp", this);
        var gc = RunningPlay.Controller;
        if (gc != null) gc.canTouchedNote = true;
    }
}
