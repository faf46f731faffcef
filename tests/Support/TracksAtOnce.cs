using BeatDuel.Game.Songs;

namespace BeatDuel.Tests;

/// <summary>
/// A song's tracks read at once on the main thread: the music is ready in the frame it is asked for, so a
/// test that steps a bounded number of frames never depends on how soon a worker gets a busy machine.
/// </summary>
public static class TracksAtOnce
{
    public static void Use(MusicPlayer player)
    {
        player.readFile = Read;
        // The fake clock runs ahead of the wall clock; nothing here waits on a worker any more.
        player.loadTimeoutSeconds = 1e6f;
    }

    public static Task<byte[]> Read(string path, CancellationToken ct)
    {
        try { return Task.FromResult(File.ReadAllBytes(path)); }
        catch (Exception ex) { return Task.FromException<byte[]>(ex); }
    }
}
