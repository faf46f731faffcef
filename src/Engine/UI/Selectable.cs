/*
 * Keeps a control's pointer and interactable state and turns it into a tint on a graphic. Pointer
 * events, property setters and lifecycle calls change the state and then call UpdateVisual, which
 * asks IsInteractable and picks one colour from the block. IsInteractable reads the canvas groups
 * above on each call and caches nothing, so a change in a group shows only after a refresh, which
 * RefreshUnder does for a whole subtree.
 */
namespace BeatDuel.Engine;

/// <summary>
/// Base of the controls: interactable or not (also through canvas groups), with a colour tint
/// per state (normal, highlighted, pressed, disabled) on the target graphic's tint.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum Transition { None, ColorTint }

    bool interactableValue = true;
    Graphic? target;
    ColorBlock block = ColorBlock.defaultColorBlock;
    Transition transitionValue = Transition.ColorTint;

    /// <summary>
    /// Both flags are recorded even while the control is not interactable, so the right tint
    /// appears as soon as it becomes so.
    /// </summary>
    [NonSerialized] protected bool isPointerDown;
    [NonSerialized] protected bool isPointerInside;

    public bool interactable
    {
        get => interactableValue;
        set { if (interactableValue != value) { interactableValue = value; UpdateVisual(); } }
    }

    /// <summary>Graphic tinted by state; the graphic on the same object when not set.</summary>
    public Graphic? targetGraphic
    {
        get => target;
        set
        {
            if (ReferenceEquals(target, value)) return;
            // The old graphic would otherwise keep the last state's tint, as nothing here updates
            // it any more.
            if (target is not null && transitionValue == Transition.ColorTint) target.tintColor = Color.white;
            target = value;
            UpdateVisual();
        }
    }

    public ColorBlock colors { get => block; set { block = value; UpdateVisual(); } }
    public Transition transition { get => transitionValue; set { transitionValue = value; UpdateVisual(); } }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Enabled, active, interactable, and no canvas group above says otherwise.</summary>
    public bool IsInteractable()
    {
        if (!interactableValue || !isActiveAndEnabled) return false;
        // Goes from this object upwards, so the nearest group decides first. An interactable group
        // with ignoreParentGroups ends the walk with true, even below a group that is switched
        // off.
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || g.destroyed || !g.enabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }

    internal override void OnAttached() => UiSystem.EnsureRect(this);

    protected internal override void Awake() => FindTarget();

    protected internal override void OnEnable() => UpdateVisual();

    protected internal override void Start()
    {
        // Looks again for a graphic that was added after Awake; a target already set is kept.
        FindTarget();
        UpdateVisual();
    }

    protected internal override void OnDisable()
    {
        // A press or hover must not survive into the next enable, since the matching up or exit
        // event may not arrive.
        isPointerDown = isPointerInside = false;
        // Set directly because UpdateVisual would find the component not interactable and choose
        // the disabled colour.
        if (target is not null && transitionValue == Transition.ColorTint) target.tintColor = Tint(block.normalColor);
    }

    void FindTarget()
    {
        if (target is null) target = GetComponent<Graphic>();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        // Other buttons leave the pressed state alone, here and in OnPointerUp.
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = true;
        UpdateVisual();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        UpdateVisual();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        UpdateVisual();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        UpdateVisual();
    }

    /// <summary>Puts the tint of the current state on the target graphic.</summary>
    protected void UpdateVisual()
    {
        // Setters can run before the component has an owner, and IsInteractable needs its
        // transform.
        if (destroyed || !HasOwner || transitionValue != Transition.ColorTint) return;
        var g = target;
        if (g is null || g.destroyed) return;
        Color c;
        // Order matters: disabled beats pressed, and pressed beats highlighted, so a held control
        // keeps its pressed colour when the pointer slides off.
        if (!IsInteractable()) c = block.disabledColor;
        else if (isPointerDown) c = block.pressedColor;
        else if (isPointerInside) c = block.highlightedColor;
        else c = block.normalColor;
        g.tintColor = Tint(c);
    }

    Color Tint(Color c) => c * block.colorMultiplier;

    /// <summary>Re-tints every control under a node (a canvas group above them changed).</summary>
    internal static void RefreshUnder(Transform t)
    {
        // Includes the node itself, then recurses through its children.
        var comps = t.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable s && !s.destroyed) s.UpdateVisual();
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) RefreshUnder(kids[i]);
    }
}
