using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Content;

/// <summary>The folder of the packaged asset bundles, discrete pictures and song packs ("StreamingAssets" in the content).</summary>
public static class StreamingAssets
{
    public const string FolderName = "StreamingAssets";
    sealed class State
    {
        public string? overridePath;
    }

    /// <summary>Content folder + "/StreamingAssets", unless a test or bench points its world elsewhere (null restores it).</summary>
    public static string path
    {
        get => GameContext.CurrentIfAny?.Part<State>().overridePath ?? Path.Combine(Application.contentPath, FolderName);
        set => GameContext.Current.Part<State>().overridePath = value;
    }
}
