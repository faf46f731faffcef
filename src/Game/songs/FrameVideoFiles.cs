namespace BeatDuel.Game.Songs;

/// <summary>What <see cref="FrameVideo.ReadFiles"/> read: the description, the frames' bytes, or an error.</summary>
public sealed class FrameVideoFiles
{
    public string Folder = "";
    public int Fps, FrameCount, Width, Height;
    public bool Loop;
    public byte[][]? Frames;
    public string? Error;
}
