/*
 * Checks how GameSettings.Load merges the settings file with the environment, and what a GSRestAPI
 * client does when its address or key is missing. The first test writes the file into the
 * TestWorld's data folder; the others create a client, send one request and step two frames so
 * that the failure callback can run before the asserts.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Backend;
using BeatDuel.Game.Core;

namespace BeatDuel.Tests.Game.Backend;

/// <summary>The backend's deployment settings: from the settings file or the environment, nothing built in.</summary>
public sealed class BackendSettingsTests : IDisposable
{
    readonly TestWorld t = new();
    static string? NoEnv(string _) => null;

    public void Dispose()
    {
        t.Dispose();
    }

    [Fact]
    public void Addresses_and_credential_come_from_the_file_and_the_environment_wins()
    {
        File.WriteAllText(Path.Combine(t.DataDir, GameSettings.FileName),
            "{\"backendUrl\": \"http://127.0.0.1:5080/\", \"backupServerUrl\": \"https://backup.example\", \"backendDomain\": \"file.example\", \"backendCredential\": \"FC\"}");
        // The padding spaces are part of the check: " env.example " must come back trimmed, and
        // must win over "file.example".
        var env = new Dictionary<string, string?> { [GameSettings.BackendDomainVariable] = " env.example " };
        var s = GameSettings.Load(t.DataDir, n => env.GetValueOrDefault(n));
        // The file's trailing slash is dropped.
        Assert.Equal("http://127.0.0.1:5080", s.BackendUrl);
        Assert.Equal("https://backup.example", s.BackupServerUrl);
        Assert.Equal("env.example", s.BackendDomain);
        Assert.Equal("FC", s.BackendCredential);
        Assert.DoesNotContain("5080", s.ToString());
    }

    [Fact]
    public void Without_settings_the_client_has_no_key_or_secret_and_sends_nothing_quietly()
    {
        // A machine that has this variable set would hand the client a key, so the test ends early
        // there without checking anything.
        if (Environment.GetEnvironmentVariable(GameSettings.ApiKeyVariable) is not null) return;
        var c = GSRestAPI.Create();
        Assert.Equal("", c.api_key);
        Assert.Equal("", c.credential_secret);
        Assert.Equal("SS", c.credential);
        bool failed = false;
        Debug.ClearHistory();
        c.GetRequest("{}", _ => { }, () => failed = true, "");
        t.Step(2);
        Assert.True(failed);
        // No address at all is the offline set-up, not a fault: nothing is logged per request.
        Assert.DoesNotContain(Debug.History, e => e.Message.StartsWith(BackendCall.ErrorPrefix, StringComparison.Ordinal));
    }

    [Fact]
    public void An_address_without_a_key_is_a_fault_and_says_so()
    {
        if (Environment.GetEnvironmentVariable(GameSettings.ApiKeyVariable) is not null) return;
        // Only the address is set. The warning asserted below shows that the missing key, and not
        // a refused connection, made the request fail.
        StaticGameConfig.backendUrl = "http://127.0.0.1:9";
        var c = GSRestAPI.Create();
        bool failed = false;
        c.GetRequest("{}", _ => { }, () => failed = true, "");
        t.Step(2);
        Assert.True(failed);
        Assert.True(Debug.HistoryContains(BackendCall.ErrorPrefix + "the backend api key or secret is not configured", LogLevel.Warning));
    }
}
