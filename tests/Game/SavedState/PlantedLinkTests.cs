/*
 * Checks that writes by the game stay inside the data folder when a symbolic link stands where it
 * wants to write. The constructor makes a separate folder next to the data folder with one file in
 * it. Each test plants a link leading there, runs the code that writes, and then checks the
 * outside folder, the result and the log. A link at a temporary name is replaced and the write
 * succeeds, while a link in place of a folder or of the target file makes the write be refused.
 */
using BeatDuel.Engine;
using BeatDuel.Game.Backend;
using BeatDuel.Game.Content;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using Xunit;

namespace BeatDuel.Tests.Game.SavedState;

/// <summary>
/// Links planted in the data folder: at a temporary name (the write goes on, into the folder, and the
/// user's file the link pointed at is left alone), or in place of a sub-folder or a file the game appends
/// to (refused with one line, nothing written out there).
/// </summary>
public sealed class PlantedLinkTests : IDisposable
{
    readonly TestWorld t = new();
    readonly string outside, victim;

    public PlantedLinkTests()
    {
        // A sibling of the data folder, so a link to it really leaves that folder; the random part
        // keeps parallel runs from sharing it.
        outside = Path.Combine(Path.GetDirectoryName(t.DataDir)!, "bd-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        victim = Path.Combine(outside, "users-file.txt");
        File.WriteAllText(victim, "the user's own file");
    }

    public void Dispose()
    {
        t.Dispose();
        try { Directory.Delete(outside, true); } catch (IOException) { }
    }

    /// <summary>
    /// On Windows, creating a symbolic link needs a special right or developer mode; without it the
    /// tests fail here and not in the code they check.
    /// </summary>
    void Plant(string name, string target) => File.CreateSymbolicLink(Path.Combine(t.DataDir, name), target);

    void AssertOutsideUntouched()
    {
        // Both checks are needed: the first catches a write through the link into the victim, the
        // second a new file created beside it at any depth. This holds only while the victim is
        // the sole entry, so tests that add or replace files out there compare on their own.
        Assert.Equal("the user's own file", File.ReadAllText(victim));
        Assert.Equal(new[] { victim }, Directory.GetFileSystemEntries(outside, "*", SearchOption.AllDirectories));
    }

    public enum Writer { CacheText, BackendChart, Banner, SaveFile }

    [Theory]
    [InlineData(Writer.CacheText, "notes.json")]
    [InlineData(Writer.BackendChart, "neon-rush-remix.json")]
    [InlineData(Writer.Banner, "home-fullscreen")]
    [InlineData(Writer.SaveFile, "gamedata.dat")]
    public void A_link_at_a_temporary_name_is_replaced_and_the_file_lands_in_the_data_folder(Writer writer, string file)
    {
        // Opening this name for writing would follow the link and overwrite the victim. For
        // notes.json the link sits at notes.json.tmp.
        Plant(file + ".tmp", victim);
        bool ok = writer switch
        {
            Writer.CacheText => ImageDownloader.writeText(file, "{\"a\":1}"),
            Writer.BackendChart => BackendCache.WriteText("/" + file, "{\"a\":1}"),
            Writer.Banner => ImageDownloader.WriteWhole(Path.Combine(t.DataDir, file), BeatDuel.Tests.Game.Content.ContentFixtures.Png()),
            _ => SaveFileStore.Shared.Save(7, null),
        };
        Assert.True(ok);
        AssertOutsideUntouched();
        var info = new FileInfo(Path.Combine(t.DataDir, file));
        Assert.True(info.Exists);
        // Renaming the planted link to the final name would also make the file seem to exist, with
        // its content outside. The absent link target shows that a regular file landed here.
        Assert.Null(info.LinkTarget);
        Assert.False(SafeFile.IsLink(Path.Combine(t.DataDir, file + ".tmp")));
    }

    [Fact]
    public void Song_audio_under_a_planted_music_folder_link_is_refused_with_one_line()
    {
        Directory.CreateSymbolicLink(Path.Combine(t.DataDir, MusicPlayerFiles.Folder), outside);
        // Starts as null, and Assert.False fails on null, so the callback must have run with false
        // before DownloadFile returned. The .invalid domain never resolves, and the expected log
        // line gives the name as the reason, not a network error.
        bool? ok = null;
        BackendCache.DownloadFile("https://backend.invalid/song.mp3", "/" + MusicPlayerFiles.Folder + "/neon.mp3", 1024, r => ok = r);
        Assert.False(ok);
        Assert.False(BackendCache.WriteText("/" + MusicPlayerFiles.Folder + "/neon.json", "{}"));
        AssertOutsideUntouched();
        Assert.Single(Debug.History, e => e.Message.StartsWith("File /MusicData/neon.mp3: refused", StringComparison.Ordinal)
                                          && e.Message.EndsWith("(the name leads out of the data folder)", StringComparison.Ordinal));
        Assert.Single(Debug.History, e => e.Message == "Refused to write outside the data folder: /MusicData/neon.json");
    }

    [Fact]
    public void A_pack_under_a_planted_packs_link_is_refused_and_nothing_out_there_is_written_or_deleted()
    {
        // Where the link leads already holds a "week2": a damaged install there would be deleted and replaced.
        Directory.CreateDirectory(Path.Combine(outside, "week2"));
        File.WriteAllText(Path.Combine(outside, "week2", "keep.txt"), "kept");
        Directory.CreateSymbolicLink(Path.Combine(t.DataDir, LocalAssetDelivery.InstalledFolder), outside);
        var req = LocalAssetDelivery.RetrieveAssetBundleAsync("week2");
        t.WaitReal(() => req.isDone);
        // The refusal is reported with a storage error code, so it is the log line that names the
        // link as the cause.
        Assert.Equal(AssetDeliveryErrorCode.InsufficientStorage, req.Error);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(outside, "week2", "keep.txt")));
        // The three entries are the victim, the week2 folder and keep.txt inside it.
        Assert.Equal(3, Directory.GetFileSystemEntries(outside, "*", SearchOption.AllDirectories).Length);
        Assert.Single(Debug.History, e => e.Message == "Pack week2: its folder leads out of the data folder (a link); refused");
    }

    [Fact]
    public void Analytics_lines_are_not_appended_through_a_planted_link()
    {
        Plant(Analytics.FileName, victim);
        Analytics.NewDesignEvent("linked", 1);
        // Flush returns true although the line was refused, so its result does not tell whether
        // the event reached the file.
        Assert.True(Analytics.Flush());
        AssertOutsideUntouched();
        Assert.Single(Debug.History, e => e.Message.StartsWith("Analytics: cannot write", StringComparison.Ordinal) && e.Message.EndsWith("it is a link; refused", StringComparison.Ordinal));
    }

    [Fact]
    public void A_save_file_that_is_a_link_out_of_the_folder_is_neither_read_nor_written()
    {
        // A real save, moved out and linked back in.
        Assert.True(SaveFileStore.Shared.Save(5, null));
        // The linked file holds a valid save, so the load fails because of the link and not
        // because of the content. The victim now holds the save's bytes, which is why they are
        // compared with a copy taken before the two calls.
        File.Move(Path.Combine(t.DataDir, "gamedata.dat"), victim, overwrite: true);
        Plant("gamedata.dat", victim);
        byte[] before = File.ReadAllBytes(victim);
        Assert.False(SaveFileStore.Shared.TryLoad<int>(null, out _));
        Assert.False(SaveFileStore.Shared.Save(8, null));
        Assert.Equal(before, File.ReadAllBytes(victim));
        Assert.Contains(Debug.History, e => e.Message == "Save file gamedata.dat is a link out of the data folder; refused");
    }
}
