/*
 * Walks through loading, the menus and a song scene with backend requests switched on but no
 * address set, then reads the whole log. The remote configuration in a temporary folder turns the
 * requests on, and MenuWorld runs the scenes from that folder.
 */
using BeatDuel.Engine;
using BeatDuel.Tests.Game.Menus;
using Xunit;
using BeatDuel.Game.Backend;
using BeatDuel.Game.Content;
using BeatDuel.Game.Core;
using BeatDuel.Game.Menus;

namespace BeatDuel.Tests.Game.Backend;

/// <summary>No backend address configured: the game plays offline and says so once, not once per request.</summary>
public sealed class OfflineTests
{
    [Fact]
    public void With_requests_on_and_no_address_the_menus_log_one_line_and_no_backend_warning()
    {
        if (Environment.GetEnvironmentVariable(GameSettings.BackendUrlVariable) is not null) return;
        // A fresh folder holds no settings file that could supply an address.
        string dir = Path.Combine(Path.GetTempPath(), "beatduel-offline-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "remote_config.json"), "{\"ISCLLAPI\": \"1\", \"ISGBANNERFU\": \"1\"}");
        using var m = new MenuWorld(1280, 720, dir);
        m.World.Scenes.LoadScene(LoadingScene.Name);
        m.StepUntil(() => m.Active == HomeScene.Name, 900);
        m.Seconds(2f);
        // Guards the test itself: with requests off, the log would be quiet for the wrong reason.
        Assert.Equal(1, StaticGameConfig.isCallApi);
        foreach (var scene in new[] { ModeSelectScene.Name, LevelSelectScene.Name, "neon-festival", HomeScene.Name })
        {
            m.Load(scene);
            m.Seconds(2f);
        }
        var backendLines = Debug.History.Where(e =>
            e.Message.Contains("backend", StringComparison.OrdinalIgnoreCase)
            || e.Message.Contains("api key", StringComparison.OrdinalIgnoreCase)
            || e.Message.StartsWith(BackendCall.ErrorPrefix, StringComparison.Ordinal)).ToList();
        // The offending lines are passed as the failure message.
        Assert.True(backendLines.Count <= 1, string.Join("\n", backendLines.Select(e => e.Level + " " + e.Message)));
        // The one permitted line must also stay below warning level.
        Assert.DoesNotContain(Debug.History, e => e.Level >= LogLevel.Warning && e.Message.Contains("backend", StringComparison.OrdinalIgnoreCase));
    }
}
