namespace BeatDuel.Engine;

/// <summary>A control that runs <see cref="onClick"/> when clicked, or when its <see cref="shortcut"/> key goes down.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick = new();
    /// <summary>Key that clicks the button while it is active and interactable (Escape for back buttons).</summary>
    public KeyCode shortcut = KeyCode.None;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    /// <summary>Clicks the button from code (ignored while it is not interactable).</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (gameObject.World is { } w) UiSystem.For(w).AddButton(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (gameObject.World is { } w) UiSystem.For(w).RemoveButton(this);
    }

    /// <summary>Sorting order of the canvas this button draws on: shortcuts prefer the top-most button.</summary>
    internal int ShortcutSortingOrder
    {
        get
        {
            var c = GetComponentInParent<Canvas>();
            return c is null ? int.MinValue : c.EffectiveSortingOrder;
        }
    }
}
