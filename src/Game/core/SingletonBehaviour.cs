using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>
/// A scene-component kind with one shared instance that is never null: the first component
/// found stays the instance, later copies remove themselves at creation, and a missing instance
/// is created. The instance is kept across scene loads.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    static T? instance;

    public static T Instance
    {
        get
        {
            if (instance != null) return instance;
            instance = FindObjectOfType<T>();
            if (instance == null)
            {
                var go = new GameObject(typeof(T).Name);
                // The creation step runs inside AddComponent; its DestroyIfDuplicate call finds this component.
                instance = (T)go.AddComponent(typeof(T));
            }
            DontDestroyOnLoad(instance.gameObject);
            return instance;
        }
    }

    /// <summary>The shared instance when one exists in the loaded scenes; unlike <see cref="Instance"/> it creates none.</summary>
    public static T? InstanceIfAny
    {
        get
        {
            if (instance != null) return instance;
            var found = FindObjectOfType<T>();
            return found != null ? Instance : null;
        }
    }

    /// <summary>Derived kinds that override this call the base first.</summary>
    protected override void Awake() => DestroyIfDuplicate();

    /// <summary>Removes this component (not its object) when it is not the shared instance.</summary>
    public bool DestroyIfDuplicate()
    {
        if (Instance != this)
        {
            Destroy(this);
            return false;
        }
        return true;
    }
}
