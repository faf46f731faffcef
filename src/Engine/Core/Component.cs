/*
 * Ties a component to its owning scene object and forwards tags, lookups and messages there.
 * GameObject sets the owner before it calls OnAttached; until then gameObject throws, so a
 * component's constructor cannot use it. Removal also goes through the owner, which marks the
 * component destroyed and drops it from its list.
 */
namespace BeatDuel.Engine;

/// <summary>A piece of data or behaviour attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    GameObject? owner;

    public GameObject gameObject
    {
        get => owner ?? throw new InvalidOperationException("Component is not attached: " + GetType().Name);
        internal set => owner = value;
    }

    internal bool HasOwner => owner is not null;

    public Transform transform => gameObject.transform;

    /// <summary>
    /// Tolerates a missing owner, unlike gameObject: reading gives an empty text and writing does
    /// nothing.
    /// </summary>
    public override string name { get => owner?.name ?? ""; set { if (owner is not null) owner.name = value; } }

    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    public void SendMessage(string method, object? value = null) => gameObject.SendMessage(method, value);

    /// <summary>Called when the component is first attached (before Awake), and on copies.</summary>
    internal virtual void OnAttached() { }

    internal override void DestroyNow()
    {
        if (destroyed) return;
        // Refused because the owner relies on having a transform for its whole life.
        if (this is Transform) { Debug.LogError("A Transform cannot be destroyed on its own: " + name); return; }
        owner?.RemoveComponentNow(this);
    }
}
