using System.Collections;
using BeatDuel.Engine;

namespace BeatDuel.Game.Ui;

/// <summary>
/// A panel that jumps between two marked places: its own rectangle takes the anchored position of
/// <see cref="showPos"/> when shown and of <see cref="hidePos"/> when hidden. Hiding only moves it;
/// the <see cref="popup"/> object stays active.
/// </summary>
public class Popup : Behaviour
{
    public const float ReShowGap = 0.2f;

    public RectTransform? hidePos;
    public RectTransform? showPos;
    public GameObject? popup;
    public RectTransform? selfRect;
    public bool shown;

    protected override void Start()
    {
        init();
        if (popup == null) popup = gameObject;
    }

    // A popup shown in the frame it was made (before its first frame) stays shown: init leaves the flag alone.
    public void init()
    {
        selfRect = transform as RectTransform;
    }

    public void showPopup()
    {
        var p = popup != null ? popup : gameObject;
        if (!p.activeSelf) p.SetActive(true);
        moveToShowPos();
        shown = true;
        OnShownChanged();
    }

    public void hidePopup()
    {
        var rt = Rect();
        if (rt != null && hidePos != null) rt.anchoredPosition = hidePos.anchoredPosition;
        shown = false;
        OnShownChanged();
    }

    /// <summary>Between the hide and the show of <see cref="ReShow"/>: the panel is still meant to be up.</summary>
    protected bool reshowing;

    /// <summary>Called after every show and hide (also within a <see cref="ReShow"/>).</summary>
    protected virtual void OnShownChanged() { }

    /// <summary>Blinks out and back in: hidden for 0.2 seconds of game time, then shown.</summary>
    public void ReShow()
    {
        if (!gameObject.activeInHierarchy) { showPopup(); return; }
        StartCoroutine(ReShowRoutine());
    }

    public bool isShow() => shown;

    public void MoveGuiElement(System.Numerics.Vector2 position)
    {
        var rt = Rect();
        if (rt != null) rt.anchoredPosition3D = new System.Numerics.Vector3(position.X, position.Y, 0);
    }

    void moveToShowPos()
    {
        var rt = Rect();
        if (rt != null && showPos != null) rt.anchoredPosition = showPos.anchoredPosition;
    }

    // Fetched on demand, so a call before the component has started still moves the panel.
    RectTransform? Rect() => selfRect ??= transform as RectTransform;

    IEnumerator ReShowRoutine()
    {
        reshowing = true;
        try
        {
            hidePopup();
            yield return new WaitForSeconds(ReShowGap);
        }
        finally { reshowing = false; }
        showPopup();
    }
}
