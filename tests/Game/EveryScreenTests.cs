using BeatDuel.Engine;
using BeatDuel.Game;
using BeatDuel.Tests.Game.Menus;
using Xunit;
using BeatDuel.Game.Content;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game;

/// <summary>Every screen the game registers opens by name and runs a few seconds without an error.</summary>
public sealed class EveryScreenTests
{
    public static IEnumerable<object[]> Scenes()
    {
        using var w = new MenuWorld();
        foreach (var name in w.World.Scenes.RegisteredNames.OrderBy(n => n, StringComparer.Ordinal).ToList())
            yield return new object[] { name };
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_screen_opens_and_runs_without_errors(string scene)
    {
        using var w = new MenuWorld();
        // As the program starts: the loading scene reads the shipped bundles, then Home.
        w.World.Scenes.LoadScene(LoadingScene.Name);
        w.StepUntil(() => w.Active == HomeScene.Name, 600);
        w.Seconds(1f);
        var lc = LevelController.EnsureExists();
        if (scene == GameController.GameSceneName)
        {
            StaticGameConfig.isTestMode = true;
            Assert.True(lc.StartGame(GameMode.FreePlay, "morning-beat", false));
        }
        Debug.ClearHistory();
        w.World.Scenes.LoadScene(scene);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 180; i++)
        {
            w.Step();
            if (sw.Elapsed.TotalSeconds > 10) break;
        }
        var errors = Debug.History.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.True(errors.Count == 0, scene + ":\n" + string.Join("\n", errors));
    }
}
