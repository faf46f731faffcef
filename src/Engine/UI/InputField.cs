/*
 * Holds the text of a single-line entry and turns each frame's keyboard input into edits while it
 * has focus. Focus arrives through ActivateInputField or OnSelect and leaves through
 * DeactivateInputField, which also serves Return, deselection, disabling and loss of
 * interactability. Typing and code both change the text through SetText, so the limit and the
 * display are handled in one place.
 */
namespace BeatDuel.Engine;

/// <summary>
/// A one-line text entry. Tapping it focuses it; while focused it takes the typed characters,
/// Backspace deletes and Return ends the edit (as does tapping elsewhere).
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    string value = "";
    [NonSerialized] bool focused;

    /// <summary>Shows the text.</summary>
    public Text? textComponent;
    /// <summary>Shown while the text is empty ("Enter your name…").</summary>
    public Graphic? placeholder;
    /// <summary>Most characters kept; 0 for no limit.</summary>
    public int characterLimit;

    public UIEvent<string> onValueChanged = new();
    public UIEvent<string> onEndEdit = new();

    public bool isFocused => focused;

    public string text { get => value; set => SetText(value, true); }

    public void SetTextWithoutNotify(string v) => SetText(v, false);

    /// <summary>
    /// Null becomes empty, and the limit keeps the leading characters: with a limit of 3, "abcd" is
    /// stored as "abc". Equal text only refreshes the display; otherwise listeners run last, when
    /// the field and label already hold the new text.
    /// </summary>
    void SetText(string? v, bool notify)
    {
        v ??= "";
        if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
        if (v == value) { ShowText(); return; }
        value = v;
        ShowText();
        if (notify) onValueChanged.Invoke(value);
    }

    void ShowText()
    {
        if (textComponent is not null && !textComponent.destroyed) textComponent.text = value;
        if (placeholder is not null && !placeholder.destroyed) placeholder.enabled = value.Length == 0;
    }

    /// <summary>Focuses the field (and selects it in the event system).</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        focused = true;
        var es = EventSystem.current;
        if (es is not null && !ReferenceEquals(es.currentSelectedGameObject, gameObject)) es.SetSelectedGameObject(gameObject);
    }

    /// <summary>Ends the edit: <see cref="onEndEdit"/> runs with the text.</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        // Cleared before the selection is touched: if that leads back here through OnDeselect, the
        // guard above returns and onEndEdit runs once.
        focused = false;
        var es = EventSystem.current;
        if (es is not null && ReferenceEquals(es.currentSelectedGameObject, gameObject)) es.SetSelectedGameObject(null);
        onEndEdit.Invoke(value);
    }

    public void OnSelect(BaseEventData eventData)
    {
        if (IsInteractable()) focused = true;
    }

    public void OnDeselect(BaseEventData eventData) => DeactivateInputField();

    public virtual void OnPointerClick(PointerEventData eventData) { }

    protected internal override void Start()
    {
        base.Start();
        ShowText();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected internal override void Update()
    {
        if (!focused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        var input = gameObject.World!.Input;
        string typed = input.inputString;
        string next = value;
        if (typed.Length > 0)
        {
            var sb = new System.Text.StringBuilder(next, next.Length + typed.Length);
            foreach (char c in typed)
            {
                if (char.IsControl(c)) continue;
                if (characterLimit > 0 && sb.Length >= characterLimit) break;
                sb.Append(c);
            }
            next = sb.ToString();
        }
        if (input.GetKeyDown(KeyCode.Backspace) && next.Length > 0)
        {
            // A surrogate pair is one character in two chars; both go together so that no lone
            // half stays behind.
            int cut = next.Length >= 2 && char.IsLowSurrogate(next[^1]) && char.IsHighSurrogate(next[^2]) ? 2 : 1;
            next = next[..^cut];
        }
        // With nothing typed or deleted, next is still the same string object and SetText is
        // skipped.
        if (!ReferenceEquals(next, value)) SetText(next, true);
        // Checked last, so onEndEdit receives what was typed in this same frame.
        if (input.GetKeyDown(KeyCode.Return)) DeactivateInputField();
    }
}
