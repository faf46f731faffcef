/*
 * Exercises PreferenceStore against a real file in the test world's data folder. Values go in
 * through the typed setters, reach the disk on Save, and are checked by opening a second store on
 * the same path, so the check reads the file and not the first store's memory. The other tests
 * cover what happens around that file: a world that saves its own store when it ends, content that
 * can't be read, and a write that fails. Errors are checked through the Debug history, since the
 * store reports them there instead of throwing.
 */
using BeatDuel.Engine;
using Xunit;

namespace BeatDuel.Tests.Engine.Core;

public sealed class CorePrefsTests : IDisposable
{
    readonly TestWorld tw = new();
    readonly string path;

    /// <summary>
    /// Set here and not in a field initializer, because it needs the instance field tw, which is
    /// ready before this body runs.
    /// </summary>
    public CorePrefsTests() => path = Path.Combine(tw.DataDir, "prefs-under-test.json");

    public void Dispose() => tw.Dispose();

    [Fact]
    public void Values_of_each_kind_round_trip_and_the_wrong_kind_gives_the_default()
    {
        var s = PreferenceStore.Open(path);
        s.SetInt("i", -42);
        s.SetFloat("f", 0.1f);
        s.SetString("s", "héllo \"quoted\"\n");

        Assert.Equal(-42, s.GetInt("i"));
        Assert.Equal(0.1f, s.GetFloat("f"));
        Assert.Equal("héllo \"quoted\"\n", s.GetString("s"));
        // A key holding another kind counts as missing for this getter: no conversion from 0.1 to
        // 0, just the caller's default 7.
        Assert.Equal(7, s.GetInt("f", 7));
        Assert.Equal(7, s.GetInt("s", 7));
        Assert.Equal(1.5f, s.GetFloat("i", 1.5f));
        Assert.Equal("d", s.GetString("i", "d"));
        Assert.Equal(3, s.GetInt("missing", 3));

        // A key has one kind at a time, so storing a text drops the number and GetInt falls back
        // to 0.
        s.SetString("i", "now a text");
        Assert.Equal(0, s.GetInt("i"));
        Assert.Equal("now a text", s.GetString("i"));
    }

    [Fact]
    public void HasKey_and_DeleteKey()
    {
        var s = PreferenceStore.Open(path);
        Assert.False(s.HasKey("k"));
        s.SetInt("k", 1);
        Assert.True(s.HasKey("k"));
        s.DeleteKey("k");
        Assert.False(s.HasKey("k"));
        Assert.Equal(5, s.GetInt("k", 5));
        s.DeleteKey("never there");
    }

    [Fact]
    public void Saved_values_survive_reopening_and_no_temporary_file_is_left()
    {
        var s = PreferenceStore.Open(path);
        // The extremes catch a lossy format: int.MaxValue does not fit a float exactly, and
        // float.Epsilon turns into 0 if its text is rounded.
        s.SetInt("best", int.MaxValue);
        s.SetInt("low", int.MinValue);
        s.SetFloat("volume", 0.7f);
        s.SetFloat("tiny", float.Epsilon);
        s.SetString("name", "Zoë");
        // The key holds an accented letter, a slash, a backslash and a quote, so keys need
        // escaping just as values do.
        s.SetString("weird key \u00e9/\\\"", "v");
        s.SetInt("gone", 1);
        s.DeleteKey("gone");
        s.Save();

        var r = PreferenceStore.Open(path);
        Assert.Equal(int.MaxValue, r.GetInt("best"));
        Assert.Equal(int.MinValue, r.GetInt("low"));
        Assert.Equal(0.7f, r.GetFloat("volume"));
        Assert.Equal(float.Epsilon, r.GetFloat("tiny"));
        Assert.Equal("Zoë", r.GetString("name"));
        Assert.Equal("v", r.GetString("weird key \u00e9/\\\""));
        Assert.False(r.HasKey("gone"));
        // Seven keys were set and "gone" was deleted before the save, which leaves 6.
        Assert.Equal(6, r.Count);
        Assert.False(File.Exists(path + ".tmp"));
        Assert.False(Debug.HistoryContains("Preferences", LogLevel.Error));
    }

    [Fact]
    public void The_world_store_is_saved_when_the_world_ends()
    {
        // Not under the test world's folder: a test world deletes its own folder when it ends.
        string dir = Path.Combine(Path.GetTempPath(), "bd-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            var w2 = new World(new WorldOptions { DataDir = dir, Clock = new FakeClock() });
            // No Save call follows, so the value can reach the disk only through Dispose.
            w2.Prefs.SetInt("x", 9);
            w2.Dispose();
            tw.World.MakeCurrent();
            Assert.Equal(9, PreferenceStore.Open(Path.Combine(dir, PreferenceStore.FileName)).GetInt("x"));
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }

    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"int\":{\"a\":\"text\"}}")]
    [InlineData("")]
    public void A_damaged_file_is_kept_as_bad_and_the_store_starts_empty(string content)
    {
        // The four contents fail in different ways: broken syntax, valid JSON that is not an
        // object, a text where a number belongs, and an empty file.
        File.WriteAllText(path, content);
        var s = PreferenceStore.Open(path);

        Assert.Equal(0, s.Count);
        Assert.Equal(4, s.GetInt("a", 4));
        Assert.True(File.Exists(path + ".bad"));
        Assert.Equal(content, File.ReadAllText(path + ".bad"));
        Assert.True(Debug.HistoryContains("damaged", LogLevel.Error));

        // Saving after the damage writes a good file at the normal path and must leave the .bad
        // copy as it was.
        s.SetInt("a", 1);
        s.Save();
        Assert.Equal(1, PreferenceStore.Open(path).GetInt("a"));
        Assert.Equal(content, File.ReadAllText(path + ".bad"));
    }

    [Fact]
    public void A_failed_save_keeps_the_previous_file_whole()
    {
        var s = PreferenceStore.Open(path);
        s.SetInt("level", 3);
        s.Save();
        string before = File.ReadAllText(path);

        // A folder where the temporary file should go makes the write fail, even for root.
        Directory.CreateDirectory(path + ".tmp");
        s.SetInt("level", 4);
        // This save fails without throwing; the error is only logged.
        s.Save();
        // The folder has to go before the last save below, or that one would fail too.
        Directory.Delete(path + ".tmp");

        Assert.True(Debug.HistoryContains("could not be saved", LogLevel.Error));
        Assert.Equal(before, File.ReadAllText(path));
        Assert.Equal(3, PreferenceStore.Open(path).GetInt("level"));

        // The change is still pending and goes out with the next save.
        s.Save();
        Assert.Equal(4, PreferenceStore.Open(path).GetInt("level"));
    }
}
