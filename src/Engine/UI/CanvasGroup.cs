namespace BeatDuel.Engine;

/// <summary>Fades, disables or lets clicks through a whole branch of UI; multiplied through parent groups.</summary>
public sealed class CanvasGroup : Behaviour
{
    float alphaValue = 1f;
    bool interactableValue = true;

    /// <summary>When false, graphics under this group are not hit and pointers reach what lies below.</summary>
    public bool blocksRaycasts = true;
    /// <summary>Stops the parent groups' effect here.</summary>
    public bool ignoreParentGroups;

    public float alpha { get => alphaValue; set => alphaValue = Mathf.Clamp01(value); }

    public bool interactable
    {
        get => interactableValue;
        set
        {
            if (interactableValue == value) return;
            interactableValue = value;
            Selectable.RefreshUnder(transform);
        }
    }

    internal override void OnAttached() => UiSystem.EnsureRect(this);
    protected internal override void OnEnable() => Selectable.RefreshUnder(transform);
    protected internal override void OnDisable() => Selectable.RefreshUnder(transform);
}
