namespace BeatDuel.Engine;

/// <summary>Fades, disables or lets clicks through a whole branch of UI; multiplied through parent groups.</summary>
public sealed class CanvasGroup : Behaviour
{
    float alphaValue = 1f;
    bool interactableValue = true;
    bool blocks = true;
    bool ignoreParents;

    /// <summary>When false, graphics under this group are not hit and pointers reach what lies below.</summary>
    public bool blocksRaycasts { get => blocks; set { if (blocks != value) { blocks = value; Changed(); } } }

    /// <summary>Stops the parent groups' effect here.</summary>
    public bool ignoreParentGroups { get => ignoreParents; set { if (ignoreParents != value) { ignoreParents = value; Changed(); } } }

    public float alpha
    {
        get => alphaValue;
        set
        {
            float v = Mathf.Clamp01(value);
            if (v == alphaValue) return;
            alphaValue = v;
            Changed();
        }
    }

    public bool interactable
    {
        get => interactableValue;
        set
        {
            if (interactableValue == value) return;
            interactableValue = value;
            Changed();
            Selectable.RefreshUnder(transform);
        }
    }

    // What the group gives the graphics under it is kept in the UI's draw list.
    void Changed()
    {
        if (HasOwner) gameObject.World?.UiChanged();
    }

    internal override void OnAttached() => UiSystem.EnsureRect(this);
    protected internal override void OnEnable() => Selectable.RefreshUnder(transform);
    protected internal override void OnDisable() => Selectable.RefreshUnder(transform);
}
