/*
 * Each test here writes its script into the world's data folder before it asks for a sign-in, then
 * calls GameStatic.ConnectToGooglePlayService and reads the outcome from the
 * IsConnectedGooglePlayService flag, the log and the request count of GameServicesSignIn.Current.
 * Stepping the world lets a delayed answer arrive. The delay limits are checked without
 * connecting, by parsing the script through FromDataFolder.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.SavedState;

/// <summary>The game-services sign-in stand-in, scripted by a file in the data folder, and the flag its callback sets.</summary>
public sealed class SignInTests : IDisposable
{
    readonly TestWorld w = new();

    public SignInTests() => Directory.CreateDirectory(w.DataDir);

    public void Dispose() => w.Dispose();

    void Script(string json) => File.WriteAllText(Path.Combine(w.DataDir, GameServicesSignIn.ScriptFile), json);

    /// <summary>
    /// Counts exact matches, so a callback that ran twice shows as 2 instead of passing a simple
    /// contains check.
    /// </summary>
    static int Logged(string line) => Debug.History.Count(e => e.Message == line);

    [Fact]
    public void A_scripted_success_signs_in_once_and_a_second_call_does_not_ask_again()
    {
        Script("{\"signIn\": \"success\"}");
        GameStatic.ConnectToGooglePlayService();
        Assert.True(GameStatic.IsConnectedGooglePlayService);
        Assert.Equal(1, Logged("Connected to google play service :: True"));
        // The flag is already true here, so this call must leave the request count at 1.
        GameStatic.ConnectToGooglePlayService();
        Assert.Equal(1, GameServicesSignIn.Current.Requests);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{\"signIn\": \"failure\"}")]
    [InlineData("{\"signIn\": \"maybe\"}")]
    [InlineData("{\"signIn\": true}")]
    [InlineData("[1, 2]")]
    [InlineData("{not json")]
    public void Without_a_script_or_with_a_failure_or_a_bad_file_the_sign_in_fails_and_may_be_tried_again(string? json)
    {
        if (json is not null) Script(json);
        GameStatic.ConnectToGooglePlayService();
        // A failed answer must not block the next attempt: both calls reach the service, giving
        // two log lines and two requests.
        GameStatic.ConnectToGooglePlayService();
        Assert.False(GameStatic.IsConnectedGooglePlayService);
        Assert.Equal(2, Logged("Connected to google play service :: False"));
        Assert.Equal(2, GameServicesSignIn.Current.Requests);
        // A missing script and a plain failure are ordinary outcomes, so the warning is required
        // just for the malformed rows.
        if (json is not null && json != "{\"signIn\": \"failure\"}")
            Assert.Contains(Debug.History, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Game services stand-in", StringComparison.Ordinal));
    }

    [Fact]
    public void A_delayed_answer_sets_the_flag_only_when_it_arrives_even_after_a_scene_change()
    {
        Script("{\"signIn\": \"success\", \"delaySeconds\": 2}");
        w.World.Scenes.Register("A", _ => new GameObject("A"));
        w.World.Scenes.Register("B", _ => new GameObject("B"));
        w.World.Scenes.LoadScene("A");
        w.Step();
        GameStatic.ConnectToGooglePlayService();
        Assert.False(GameStatic.IsConnectedGooglePlayService);
        w.Step(60);
        w.World.Scenes.LoadScene("B");
        w.Step(30);
        Assert.False(GameStatic.IsConnectedGooglePlayService);
        // The request has now waited 130 steps; after 90 it was still open, so the two-second wait
        // runs on across the load of scene B.
        w.Step(40);
        Assert.True(GameStatic.IsConnectedGooglePlayService);
        Assert.Equal(1, Logged("Connected to google play service :: True"));
    }

    [Theory]
    [InlineData("{\"signIn\": \"success\", \"delaySeconds\": -3}", 0f)]
    [InlineData("{\"signIn\": \"success\", \"delaySeconds\": \"soon\"}", 0f)]
    [InlineData("{\"signIn\": \"success\", \"delaySeconds\": 1e9}", GameServicesSignIn.MaxDelaySeconds)]
    public void A_delay_that_is_not_usable_is_dropped_and_a_huge_one_is_cut(string json, float delay)
    {
        Script(json);
        Assert.Equal(delay, GameServicesSignIn.FromDataFolder(w.DataDir).DelaySeconds);
    }
}
