/*
 * Command-line entry that checks the arguments, runs the song list update and reports its outcome
 * as text and exit code.
 */
namespace BeatDuel.SongDataTool;

/// <summary>Content commands on the song list of the packaged content ("data/songs.json").</summary>
public static class Program
{
    public const string Usage = "usage: SongData UpdateNewSongData <content-dir>";

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != "UpdateNewSongData")
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var result = UpdateNewSongData.Run(args[1]);
        (result.Ok ? Console.Out : Console.Error).WriteLine(result.Message);
        // A list that was already up to date also exits with 0.
        return result.Ok ? 0 : 1;
    }
}
