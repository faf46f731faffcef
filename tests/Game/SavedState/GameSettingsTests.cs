/*
 * Checks how GameSettings.Load combines settings.json in the data folder with environment
 * variables, and which ids SafeId accepts. The settings tests write the file through
 * WriteSettings, load it with an environment lookup passed in as a function, then compare both the
 * values and the lines left in Debug.History. Bad input must cost only the value or file it is in,
 * and its content must not reach the log. The SafeId tests need no world or files.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;

namespace BeatDuel.Tests.Game.SavedState;

public class GameSettingsTests : IDisposable
{
    readonly TestWorld t = new();
    /// <summary>
    /// Answers null for every variable, so variables set on the machine running the tests cannot
    /// change a result.
    /// </summary>
    static readonly Func<string, string?> NoEnv = _ => null;

    public void Dispose() => t.Dispose();

    void WriteSettings(string json) => File.WriteAllText(Path.Combine(t.DataDir, GameSettings.FileName), json);

    [Fact]
    public void Nothing_configured_gives_empty_lists()
    {
        var s = GameSettings.Load(t.DataDir, NoEnv);
        Assert.Empty(s.BackendApiKeys);
        Assert.Empty(s.BackendApiSecrets);
        Assert.Empty(GameSettings.Load(null, NoEnv).BackendApiKeys);
    }

    /// <summary>
    /// Precedence is decided per setting: only the key variable is set, so the keys come from the
    /// environment while the secrets still come from the file. The variable's text is split at the
    /// comma and trimmed, so " env-a , env-b " gives two clean values.
    /// </summary>
    [Fact]
    public void The_environment_wins_over_the_file_and_may_hold_several_values()
    {
        WriteSettings("{\"backendApiKeys\": [\"file-key\"], \"backendApiSecrets\": [\"file-secret\"]}");
        var env = new Dictionary<string, string?> { [GameSettings.ApiKeyVariable] = " env-a , env-b " };
        var s = GameSettings.Load(t.DataDir, n => env.GetValueOrDefault(n));
        Assert.Equal(new[] { "env-a", "env-b" }, s.BackendApiKeys);
        Assert.Equal(new[] { "file-secret" }, s.BackendApiSecrets);
        Assert.DoesNotContain("file-secret", s.ToString());
    }

    /// <summary>
    /// The rows break the file at three depths: JSON cut off midway, a list where an object
    /// belongs, and an object whose values have the wrong kinds. The empty text in the last row is
    /// dropped as well, so the secrets end up empty.
    /// </summary>
    [Theory]
    [InlineData("{\"backendApiKeys\": ")]
    [InlineData("[\"hunter2-secret\"]")]
    [InlineData("{\"backendApiKeys\": 5, \"backendApiSecrets\": [1, \"\"]}")]
    public void A_broken_file_gives_empty_settings_and_never_logs_its_content(string json)
    {
        WriteSettings(json);
        var s = GameSettings.Load(t.DataDir, NoEnv);
        Assert.Empty(s.BackendApiKeys);
        Assert.Empty(s.BackendApiSecrets);
        Assert.DoesNotContain(Debug.History, e => e.Message.Contains("hunter2"));
    }

    [Fact]
    public void Each_value_of_the_wrong_kind_is_ignored_with_one_line_naming_it_and_the_rest_is_used()
    {
        WriteSettings("""
            {"backendUrl": 5080, "backendDomain": "game.example", "backendCredential": ["hunter2-secret"],
             "backupServerUrl": {"url": "hunter2-secret"}, "backendApiKeys": ["key-a", 7, null, true, "key-b"],
             "backendApiSecrets": 12}
            """);
        var s = GameSettings.Load(t.DataDir, NoEnv);
        Assert.Equal(("", "game.example", "", ""), (s.BackendUrl, s.BackendDomain, s.BackendCredential, s.BackupServerUrl));
        Assert.Equal(new[] { "key-a", "key-b" }, s.BackendApiKeys);
        Assert.Empty(s.BackendApiSecrets);
        // The comparison is by order as well as text: lines about the two lists come first, then
        // those about the single texts. Indexes count places in the file, so 7 is [1] and true is
        // [3]; the null at [2] is skipped without a line.
        var lines = Debug.History.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();
        Assert.Equal(new[]
        {
            "settings.json: backendApiKeys[1] is a number, not a text; ignored.",
            "settings.json: backendApiKeys[3] is true or false, not a text; ignored.",
            "settings.json: backendApiSecrets is a number, not a text or a list of texts; ignored.",
            "settings.json: backendUrl is a number, not a text; ignored.",
            "settings.json: backendCredential is a list, not a text; ignored.",
            "settings.json: backupServerUrl is an object, not a text; ignored.",
        }, lines);
        Assert.DoesNotContain(Debug.History, e => e.Message.Contains("hunter2"));
    }

    [Fact]
    public void A_setting_too_long_to_be_one_is_ignored_with_one_line_and_a_huge_file_is_not_read()
    {
        WriteSettings("{\"backendUrl\": \"http://" + new string('h', 3000) + "\", \"backendApiKeys\": [\"key-a\", \"" + new string('k', 5000) + "\"]}");
        var s = GameSettings.Load(t.DataDir, NoEnv);
        Assert.Equal("", s.BackendUrl);
        Assert.Equal(new[] { "key-a" }, s.BackendApiKeys);
        Assert.Equal(new[]
        {
            "settings.json: backendApiKeys[1] has 5000 characters, over the limit of 2048; ignored.",
            "settings.json: backendUrl has 3007 characters, over the limit of 2048; ignored.",
        }, Debug.History.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));

        // Without this the two warnings above would still be in the history, and Assert.Single
        // below would fail.
        Debug.ClearHistory();
        // The block closes the writer before Load opens the file. The size is 16 bytes of opening
        // text, 50,000,000 letters and 2 closing bytes, 50000018 in all. The value is empty
        // because the whole file is passed over, where the overlong texts above cost only
        // themselves.
        using (var f = new StreamWriter(Path.Combine(t.DataDir, GameSettings.FileName)))
        {
            f.Write("{\"backendUrl\": \"");
            f.Write(new string('u', 50_000_000));
            f.Write("\"}");
        }
        Assert.Equal("", GameSettings.Load(t.DataDir, NoEnv).BackendUrl);
        Assert.Equal("settings.json has 50000018 bytes, over the limit of 65536; its settings are ignored.", Assert.Single(Debug.History).Message);
    }
}

public class SafeIdTests
{
    /// <summary>
    /// The accepted rows use ASCII letters, digits, hyphen and underscore. A dot, a space, either
    /// slash, an accented letter or a null character makes an id invalid, as does having no
    /// characters.
    /// </summary>
    [Theory]
    [InlineData("tutorial", true)]
    [InlineData("morning-beat", true)]
    [InlineData("A_b-9", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("..", false)]
    [InlineData("../x", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("a.json", false)]
    [InlineData("a b", false)]
    [InlineData("bài-hát", false)]
    [InlineData("x\0", false)]
    public void Ids_from_outside_must_be_plain(string? id, bool valid) => Assert.Equal(valid, SafeId.IsValid(id));

    [Fact]
    public void Length_is_capped_at_64()
    {
        // 64 and 65 sit on either side of the limit, so a comparison that is off by one fails
        // here.
        Assert.True(SafeId.IsValid(new string('a', 64)));
        Assert.False(SafeId.IsValid(new string('a', 65)));
    }
}
