using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>
/// A scene-component kind with one shared instance that is never null: the first component
/// found stays the instance, later copies remove themselves at creation, and a missing instance
/// is created. The instance is kept across scene loads.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    // One part per kind T (a nested class of a generic class is one type per closed type) in each world's context.
    sealed class KindState
    {
        public T? instance;
    }

    public static T Instance
    {
        get
        {
            var s = GameContext.Current.Part<KindState>();
            if (s.instance != null) return s.instance;
            s.instance = FindObjectOfType<T>();
            if (s.instance == null)
            {
                var go = new GameObject(typeof(T).Name);
                // The creation step runs inside AddComponent; its DestroyIfDuplicate call finds this component.
                s.instance = (T)go.AddComponent(typeof(T));
            }
            DontDestroyOnLoad(s.instance.gameObject);
            return s.instance;
        }
    }

    /// <summary>The instance already made in the world <paramref name="context"/> belongs to, whichever world runs now; none makes none.</summary>
    public static T? MadeIn(GameContext context) => context.Part<KindState>().instance is { } i && i != null ? i : null;

    /// <summary>The shared instance when one exists in the loaded scenes (never outside a world); unlike <see cref="Instance"/> it creates none.</summary>
    public static T? InstanceIfAny
    {
        get
        {
            if (GameContext.CurrentIfAny is not { } c) return null;
            var s = c.Part<KindState>();
            if (s.instance != null) return s.instance;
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
