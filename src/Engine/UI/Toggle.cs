/*
 * Holds an on/off state that clicks or code change through `Set`, which updates the check mark
 * before telling listeners, so they see the new state.
 */
namespace BeatDuel.Engine;

/// <summary>An on/off control; its <see cref="graphic"/> (the check mark) shows while it is on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    bool on = true;
    Graphic? mark;

    public UIEvent<bool> onValueChanged = new();

    public Graphic? graphic { get => mark; set { mark = value; ShowMark(); } }

    public bool isOn { get => on; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        // Assigning the current value does nothing, so listeners hear only real changes.
        if (on == value) return;
        on = value;
        ShowMark();
        if (notify) onValueChanged.Invoke(on);
    }

    /// <summary>
    /// Hides the mark through its tint's alpha, leaving the graphic enabled and its own colour
    /// untouched.
    /// </summary>
    void ShowMark()
    {
        if (mark is not null && !mark.destroyed) mark.tintColor = Color.white.WithAlpha(on ? 1f : 0f);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        isOn = !isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowMark();
    }
}
