using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>
/// The managers that keep their shared instance in a class-wide field of their own (the play state, the
/// ad manager, the remote configuration, the backend sync) make it and claim it here, the same way.
/// </summary>
public static class SharedInstance
{
    /// <summary>
    /// The instance in <paramref name="ins"/>, or a new one on a new object of that name. The new one is
    /// registered (after <paramref name="prepare"/>) before it wakes: inside a scene build the wake is
    /// deferred, and a second call must not make another.
    /// </summary>
    public static T Ensure<T>(ref T? ins, string objectName, Action<T>? prepare = null) where T : Behaviour, new()
    {
        if (ins != null) return ins;
        var go = new GameObject(objectName);
        go.SetActive(false);
        var c = go.AddComponent<T>();
        prepare?.Invoke(c);
        ins = c;
        go.SetActive(true);
        return c;
    }

    /// <summary>
    /// A waking component's claim: true when it is (now) the instance and kept across scene loads when it
    /// is a root object; false for a later copy, whose object is removed while the first instance stays untouched.
    /// </summary>
    public static bool Claim<T>(ref T? ins, T self) where T : Behaviour
    {
        if (ins != null && ins != self)
        {
            EngineObject.Destroy(self.gameObject);
            return false;
        }
        ins = self;
        if (self.transform.parent is null) EngineObject.DontDestroyOnLoad(self.gameObject);
        return true;
    }
}
