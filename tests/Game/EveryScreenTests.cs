using BeatDuel.Engine;
using BeatDuel.Tests.Game.Menus;
using Xunit;
using BeatDuel.Game.Content;
using BeatDuel.Game.Core;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game;

/// <summary>Every screen the game registers opens by name and runs a few seconds without an error.</summary>
public sealed class EveryScreenTests
{
    public static IEnumerable<object[]> Scenes() => SceneWalk.Registered().Select(name => new object[] { name });

    // The scenes that need something done before they open; every other one is just loaded.
    static readonly Dictionary<string, Action> SetUps = new(StringComparer.Ordinal)
    {
        // It plays the song the play state holds: one is started first.
        [SceneNames.Game] = () =>
        {
            StaticGameConfig.isTestMode = true;
            Assert.True(LevelController.EnsureExists().StartGame(GameMode.FreePlay, "morning-beat", false));
        },
    };

    [Fact]
    public void The_scenes_with_a_set_up_are_registered() => Assert.Empty(SceneWalk.NotRegistered(SetUps.Keys));

    [Fact]
    public void The_game_registers_the_named_scenes_and_one_per_live_event()
    {
        // A scene registered without a name in SceneNames (or a name left there after its scene went) shows here.
        using var w = new MenuWorld();
        var expected = SceneNames.All.Concat(EventCatalog.Entries.Select(e => e.eventId)).OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(expected, w.World.Scenes.RegisteredNames.OrderBy(n => n, StringComparer.Ordinal));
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
        LevelController.EnsureExists();
        if (SetUps.TryGetValue(scene, out var setUp)) setUp();
        Debug.ClearHistory();
        w.World.Scenes.LoadScene(scene);
        // Three seconds of the screen, however long a busy machine takes for them.
        w.Step(180);
        var errors = Debug.History.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.True(errors.Count == 0, scene + ":\n" + string.Join("\n", errors));
    }
}
