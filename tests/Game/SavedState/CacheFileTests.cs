/*
 * Checks that the downloader's file lookups and GameStatic.hasSongData stay inside the data folder
 * of a TestWorld. The constructor puts a real file beside that folder, the tests try to reach it
 * by several names, and Dispose removes it before ending the world.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.SavedState;

/// <summary>The downloader's cache reads the saved data relies on: real files, never outside the data folder.</summary>
public class CacheFileTests : IDisposable
{
    readonly TestWorld t = new();
    readonly string outside;

    public CacheFileTests()
    {
        // The file sits in the data folder's parent, and the fresh Guid keeps runs that share that
        // parent apart. Because it exists, a False below means the name was refused, not that
        // nothing was there.
        outside = Path.Combine(Path.GetDirectoryName(t.DataDir)!, "bd-outside-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(outside, "{\"secret\":1}");
    }

    public void Dispose()
    {
        File.Delete(outside);
        t.Dispose();
    }

    [Fact]
    public void Cache_files_are_found_and_read_with_a_doubled_separator()
    {
        File.WriteAllText(Path.Combine(t.DataDir, "song1.json"), "{\"a\":1}");
        Assert.True(ImageDownloader.isFileExist("/song1.json"));
        Assert.Equal("{\"a\":1}", ImageDownloader.loadText("/song1.json"));
        Assert.False(ImageDownloader.isFileExist("/song2.json"));
    }

    [Fact]
    public void A_missing_file_reads_as_empty_text_with_an_information_line()
    {
        Assert.Equal("", ImageDownloader.loadText("/missing.json"));
        Assert.Contains(Debug.History, e => e.Level == LogLevel.Info && e.Message.Contains("missing.json"));
    }

    [Fact]
    public void Names_that_leave_the_data_folder_are_refused()
    {
        string name = "/../" + Path.GetFileName(outside);
        Assert.False(ImageDownloader.isFileExist(name));
        Assert.Equal("", ImageDownloader.loadText(name));
        Assert.False(ImageDownloader.isFileExist(outside));
        // This name steps into a folder and then out twice, so checking only its start would miss
        // it. The next call passes the name without .json, which hasSongData adds.
        Assert.False(ImageDownloader.isFileExist("/sub/../../" + Path.GetFileName(outside)));
        Assert.False(GameStatic.hasSongData("../" + Path.GetFileNameWithoutExtension(outside)));
    }
}
