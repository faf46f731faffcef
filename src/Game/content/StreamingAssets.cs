using BeatDuel.Engine;

namespace BeatDuel.Game.Content;

/// <summary>The folder of the packaged asset bundles, discrete pictures and song packs ("StreamingAssets" in the content).</summary>
public static class StreamingAssets
{
    public const string FolderName = "StreamingAssets";
    static string? overridePath;

    /// <summary>Content folder + "/StreamingAssets", unless a test or bench points elsewhere (null restores it).</summary>
    public static string path
    {
        get => overridePath ?? Path.Combine(Application.contentPath, FolderName);
        set => overridePath = value;
    }
}
