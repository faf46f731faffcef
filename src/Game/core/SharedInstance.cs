using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>
/// The managers with one shared instance per run under their own name (the play state, the ad manager,
/// the remote configuration, the backend sync) keep it here, one slot per kind in the world's context,
/// and make and claim it the same way. Their <c>ins</c> forwards to <see cref="Get{T}"/>/<see cref="Set{T}"/>.
/// </summary>
public static class SharedInstance
{
    // A part per kind: the instance ends with its world.
    sealed class Slot<T> where T : Behaviour
    {
        public T? ins;
    }

    static Slot<T> SlotOf<T>() where T : Behaviour => GameContext.Current.Part<Slot<T>>();

    /// <summary>The running world's instance of kind <typeparamref name="T"/>, or null.</summary>
    public static T? Get<T>() where T : Behaviour => SlotOf<T>().ins;

    /// <summary>The instance of kind <typeparamref name="T"/> of the world <paramref name="context"/> belongs to, whichever world runs now.</summary>
    public static T? In<T>(GameContext context) where T : Behaviour => context.Part<Slot<T>>().ins;

    /// <summary>Puts (or, with null, forgets) the running world's instance of kind <typeparamref name="T"/>.</summary>
    public static void Set<T>(T? value) where T : Behaviour => SlotOf<T>().ins = value;

    /// <summary>
    /// The instance of kind <typeparamref name="T"/>, or a new one on a new object of that name. The new one is
    /// registered (after <paramref name="prepare"/>) before it wakes: inside a scene build the wake is
    /// deferred, and a second call must not make another.
    /// </summary>
    public static T Ensure<T>(string objectName, Action<T>? prepare = null) where T : Behaviour, new()
    {
        var slot = SlotOf<T>();
        if (slot.ins != null) return slot.ins;
        var go = new GameObject(objectName);
        go.SetActive(false);
        var c = go.AddComponent<T>();
        prepare?.Invoke(c);
        slot.ins = c;
        go.SetActive(true);
        return c;
    }

    /// <summary>
    /// A waking component's claim: true when it is (now) the instance and kept across scene loads when it
    /// is a root object; false for a later copy, whose object is removed while the first instance stays untouched.
    /// </summary>
    public static bool Claim<T>(T self) where T : Behaviour
    {
        var slot = SlotOf<T>();
        if (slot.ins != null && slot.ins != self)
        {
            EngineObject.Destroy(self.gameObject);
            return false;
        }
        slot.ins = self;
        if (self.transform.parent is null) EngineObject.DontDestroyOnLoad(self.gameObject);
        return true;
    }
}
