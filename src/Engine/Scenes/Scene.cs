/*
 * Holds the state of scenes and of their loads, which SceneRegistry drives: it fills the roots,
 * marks loads ready and sets the flags.
 */
namespace BeatDuel.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    public string name { get; }
    public bool isLoaded { get; internal set; }
    public int handle { get; }
    /// <summary>
    /// UnloadScene and SetActiveScene refuse a scene with this set.
    /// </summary>
    internal bool persistent;

    static int nextHandle;

    internal Scene(string name, bool persistent = false)
    {
        this.name = name;
        this.persistent = persistent;
        // Increment returns the new value, so the first scene gets 1.
        handle = Interlocked.Increment(ref nextHandle);
    }

    public int rootCount => roots.Count;

    public GameObject[] GetRootGameObjects()
    {
        var r = new List<GameObject>(roots.Count);
        // Skips destroyed objects still listed, so the result can be shorter than rootCount.
        foreach (var g in roots) if (!g.destroyed) r.Add(g);
        return r.ToArray();
    }

    public override string ToString() => name;
}

/// <summary>A scene load in progress. With <see cref="allowSceneActivation"/> false it stops at 0.9.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    public string sceneName { get; }
    public LoadSceneMode mode { get; }
    public bool allowSceneActivation { get; set; } = true;
    /// <summary>
    /// Earliest frame for becoming ready: the next one, or the current one through LoadScene.
    /// </summary>
    internal int readyFrame;
    internal bool ready;
    /// <summary>
    /// Stays null when the load is cancelled or its name is unknown.
    /// </summary>
    public Scene? scene { get; internal set; }

    internal SceneLoadOperation(string name, LoadSceneMode mode)
    {
        sceneName = name;
        this.mode = mode;
    }
}
