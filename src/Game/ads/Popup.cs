using System.Collections;
using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>
/// A panel shown and hidden by jumping its own rectangle to the anchored position of one of two marker
/// rectangles (<see cref="showPos"/>, <see cref="hidePos"/>); no animation. Hiding only moves it, so the
/// panel object stays active. <see cref="ReShow"/> blinks it out for 0.2 seconds of game time.
/// </summary>
public class Popup : Behaviour
{
    public const float ReShowDelay = 0.2f;

    public RectTransform? hidePos;
    public RectTransform? showPos;
    /// <summary>Switched on when the panel is shown; the component's own object when unset at start.</summary>
    public GameObject? popup;
    public RectTransform? selfRect;
    public bool shown;

    protected override void Start()
    {
        init();
        if (popup == null) popup = gameObject;
    }

    public void init()
    {
        selfRect = GetComponent<RectTransform>();
        shown = false;
    }

    public void showPopup()
    {
        if (popup != null && !popup.activeSelf) popup.SetActive(true);
        moveToShowPos();
        shown = true;
    }

    void moveToShowPos()
    {
        // Fetched on demand, so a panel can be shown before it has started.
        if (selfRect == null) selfRect = GetComponent<RectTransform>();
        if (selfRect != null && showPos != null) selfRect.anchoredPosition = showPos.anchoredPosition;
    }

    public void hidePopup()
    {
        if (selfRect != null && hidePos != null) selfRect.anchoredPosition = hidePos.anchoredPosition;
        shown = false;
    }

    public void ReShow() => StartCoroutine(ReShowRoutine());

    public IEnumerator ReShowRoutine()
    {
        hidePopup();
        yield return new WaitForSeconds(ReShowDelay);
        showPopup();
    }

    public bool isShow() => shown;

    public void MoveGuiElement(Vector2 position)
    {
        if (selfRect != null) selfRect.anchoredPosition3D = new Vector3(position.X, position.Y, 0f);
    }
}
