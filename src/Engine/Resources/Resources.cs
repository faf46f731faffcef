/*
 * Forwards each static call to the registry of whichever world is current at that moment, so a
 * world must be current before any of these methods is called.
 */
using System.Text;

namespace BeatDuel.Engine;

/// <summary>Static view of the current world's resources.</summary>
public static class Resources
{
    static ResourceRegistry R => World.Current!.Resources;
    public static T? Load<T>(string path) where T : class => R.Load<T>(path);
    public static T? LoadUncached<T>(string path) where T : class => R.LoadUncached<T>(path);
    public static ResourceRequest LoadAsync<T>(string path) where T : class => R.LoadAsync<T>(path);
    public static AsyncOperation UnloadUnusedAssets() => R.UnloadUnusedAssets();
}
