/*
 * Runs UpdateNewSongData on a temporary folder that holds a copy of songs.json and the level
 * charts, so the content beside the test program stays untouched. The constructor fills the folder
 * and Dispose deletes it; xunit makes a new instance for each test case, so no case sees another's
 * edits. Three tests prepare charts or ids, run the tool, then compare its result (Ok, Changed,
 * Message) with what is really in the list file. The last one goes through Program.Main and looks
 * at the exit code alone.
 */
using System.Text.Json.Nodes;
using BeatDuel.SongDataTool;
using Xunit;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Tools;

/// <summary>The content command that rebuilds the song list from the built-in ids and their charts, on a copy of our content.</summary>
public sealed class UpdateNewSongDataTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "beatduel-test-songdata-" + Guid.NewGuid().ToString("N"));
    static string Content => Path.Combine(AppContext.BaseDirectory, "content");
    string ListPath => Path.Combine(dir, "data", "songs.json");

    public UpdateNewSongDataTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        Directory.CreateDirectory(Path.Combine(dir, "Level"));
        File.Copy(Path.Combine(Content, "data", "songs.json"), ListPath);
        foreach (var f in Directory.GetFiles(Path.Combine(Content, "Level"), "*.json"))
            File.Copy(f, Path.Combine(dir, "Level", Path.GetFileName(f)));
    }

    public void Dispose()
    {
        // A leftover folder must not turn a passing test red, so an IOException is swallowed;
        // other exceptions still surface.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Rewrites two names in the copied chart. The singer's key is a parameter because the chart
    /// stores it under a short key of its own, not under the name the song list uses.
    /// </summary>
    void RenameInChart(string id, string songName, string singerKey, string singer)
    {
        string path = Path.Combine(dir, "Level", id + ".json");
        var chart = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        chart["songName"] = songName;
        chart[singerKey] = singer;
        File.WriteAllText(path, chart.ToJsonString());
    }

    static SongData Read(string path) => SongCatalog.Parse(File.ReadAllText(path), out _)!;

    [Fact]
    public void Our_song_list_is_up_to_date_and_is_left_byte_for_byte()
    {
        byte[] before = File.ReadAllBytes(ListPath);
        var r = UpdateNewSongData.Run(dir);
        Assert.True(r.Ok, r.Message);
        Assert.False(r.Changed);
        // Comparing bytes also catches a list rewritten with the same songs but other spacing or
        // key order.
        Assert.Equal(before, File.ReadAllBytes(ListPath));
    }

    [Fact]
    public void The_list_follows_the_ids_names_come_from_the_charts_and_listed_songs_keep_their_other_fields()
    {
        var original = Read(ListPath);
        // The new song's chart starts as a copy of a working one, so only its id and names are new
        // to the tool.
        File.Copy(Path.Combine(dir, "Level", "city-lights.json"), Path.Combine(dir, "Level", "fresh-song.json"), true);
        RenameInChart("fresh-song", "Fresh Song", "a1", "New Voice");
        RenameInChart("neon-rush", "Neon Rush Again", "a1", "DJ Volt Two");
        var ids = new[] { "neon-rush", "fresh-song", "tutorial" };

        var r = UpdateNewSongData.Run(dir, ids);
        Assert.True(r.Ok, r.Message);
        Assert.True(r.Changed);
        var songs = Read(ListPath).listSong;
        // Pins order and membership together: the list takes the order of the ids, and songs not
        // among them are gone.
        Assert.Equal(ids, songs.Select(s => s.id));

        var neon = songs[0];
        var neonBefore = original.listSong.First(s => s.id == "neon-rush");
        Assert.Equal(("Neon Rush Again", "DJ Volt Two"), (neon.songName, neon.singer));
        Assert.Equal((neonBefore.week, neonBefore.hasVocal, neonBefore.isIncludeInBuild, neonBefore.speedMultipleHard),
            (neon.week, neon.hasVocal, neon.isIncludeInBuild, neon.speedMultipleHard));
        // A newly listed song gets true here (checked below), so false shows that the value was
        // carried over from the old entry.
        Assert.False(neon.hasVocal);

        var fresh = songs[1];
        Assert.Equal(("fresh-song", "Fresh Song", "New Voice"), (fresh.fileId, fresh.songName, fresh.singer));
        Assert.True(fresh.hasVocal);
        Assert.True(fresh.hasSongData);
        Assert.False(fresh.unlock);
        Assert.False(fresh.IsOnline);

        // A second run finds nothing to do.
        Assert.False(UpdateNewSongData.Run(dir, ids).Changed);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("broken")]
    [InlineData("unsafe")]
    public void A_missing_or_broken_chart_or_a_bad_id_writes_nothing(string fault)
    {
        byte[] before = File.ReadAllBytes(ListPath);
        // "broken" falls to the last arm: it uses the id tutorial, whose chart the next line
        // spoils.
        string id = fault switch { "missing" => "no-such-song", "unsafe" => "../data/songs", _ => "tutorial" };
        if (fault == "broken") File.WriteAllText(Path.Combine(dir, "Level", "tutorial.json"), "{ not a chart");
        // The other id comes first, so a tool that saved song by song would already have changed
        // the list when it met the bad one.
        var r = UpdateNewSongData.Run(dir, new[] { "morning-beat", id });
        Assert.False(r.Ok);
        Assert.Contains("nothing written", r.Message);
        Assert.Equal(before, File.ReadAllBytes(ListPath));
    }

    [Theory]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "Other", "x" }, 2)]
    [InlineData(new[] { "UpdateNewSongData", "/nonexistent-beatduel-dir" }, 1)]
    public void The_command_line_refuses_what_it_cannot_do(string[] args, int code)
    {
        // Code 2 answers a missing or unknown command; code 1 a known command whose run fails,
        // here on a folder that does not exist.
        Assert.Equal(code, Program.Main(args));
    }
}
