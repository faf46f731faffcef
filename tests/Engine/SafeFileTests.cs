using BeatDuel.Engine;
using Xunit;

namespace BeatDuel.Tests.Engine.Core;

/// <summary>Links planted in a folder the program writes to: resolved before the inside check, never written through.</summary>
public sealed class SafeFileTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "beatduel-links-" + Guid.NewGuid().ToString("N"));
    readonly string data, outside, victim;

    public SafeFileTests()
    {
        data = Path.Combine(dir, "data");
        outside = Path.Combine(dir, "outside");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(outside);
        victim = Path.Combine(outside, "users-file.txt");
        File.WriteAllText(victim, "the user's own file");
    }

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    // (link name inside the data folder, where it points (relative to the test folder), the path checked, inside?)
    [Theory]
    [InlineData(null, null, "a/b.json", true)]
    [InlineData("MusicData", "outside", "MusicData/x.mp3", false)]
    [InlineData("MusicData", "data/real", "MusicData/x.mp3", true)]
    [InlineData("packs", "../outside", "packs/week2", false)]
    [InlineData("packs", "./real/../../outside", "packs/week2", false)]
    [InlineData("song.json", "outside/users-file.txt", "song.json", false)]
    [InlineData("dangling", "outside/not-yet", "dangling", false)]
    [InlineData("loop", "data/loop", "loop/x", false)]
    public void A_path_is_inside_only_once_its_links_are_followed(string? link, string? target, string checkedPath, bool inside)
    {
        Directory.CreateDirectory(Path.Combine(data, "real"));
        if (link is not null)
        {
            string linkPath = Path.Combine(data, link);
            // Relative targets as written, from the link's own folder; the others from the test folder.
            string to = target!.StartsWith('.') ? target : Path.Combine(dir, target);
            File.CreateSymbolicLink(linkPath, to);
        }
        Assert.Equal(inside, SafeFile.IsInside(data, Path.Combine(data, checkedPath)));
    }

    [Fact]
    public void A_data_folder_reached_through_a_link_is_still_itself()
    {
        string alias = Path.Combine(dir, "alias");
        Directory.CreateSymbolicLink(alias, data);
        Assert.True(SafeFile.IsInside(alias, Path.Combine(data, "x")));
        Assert.True(SafeFile.IsInside(data, Path.Combine(alias, "x")));
        Assert.Equal(Path.Combine(data, "x"), SafeFile.RealPath(Path.Combine(alias, "x")));
    }

    [Fact]
    public void A_fresh_file_replaces_a_planted_link_and_leaves_what_it_pointed_at()
    {
        string temp = Path.Combine(data, "prefs.json.tmp");
        File.CreateSymbolicLink(temp, victim);
        PrefsSnapshotWriter.WriteAtomically(Path.Combine(data, "prefs.json"), "{}"u8);
        Assert.Equal("the user's own file", File.ReadAllText(victim));
        Assert.Equal("{}", File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.False(File.Exists(temp) || SafeFile.IsLink(temp));

        // A dangling link is an entry too: an exclusive create never makes its target.
        string dangling = Path.Combine(outside, "made-through-a-link");
        File.CreateSymbolicLink(temp, dangling);
        PrefsSnapshotWriter.WriteAtomically(Path.Combine(data, "prefs.json"), "{ }"u8);
        Assert.False(File.Exists(dangling));
    }

    [Fact]
    public void A_journal_file_that_is_a_link_is_not_appended_to()
    {
        string prefs = Path.Combine(data, PreferenceStore.FileName);
        var store = PreferenceStore.Open(prefs);
        store.SetInt("counter", 1);
        store.Save();
        store.Flush();
        // Every journal file of the store, and the next few it would start, become links to the user's file.
        foreach (var f in Directory.GetFiles(data, "prefs.journal*")) File.Delete(f);
        for (int g = 0; g < 4; g++) File.CreateSymbolicLink(Path.Combine(data, "prefs.journal." + g), victim);
        var again = PreferenceStore.Open(prefs);
        again.SetInt("counter", 2);
        again.Save();
        again.Flush();
        Assert.Equal("the user's own file", File.ReadAllText(victim));
    }
}
