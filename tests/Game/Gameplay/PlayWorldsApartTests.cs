using BeatDuel.Engine;
using BeatDuel.Game;
using BeatDuel.Game.Core;
using BeatDuel.Game.Dev;
using BeatDuel.Game.Events;
using BeatDuel.Game.Gameplay;
using Xunit;
using EventHandler = BeatDuel.Game.Gameplay.EventHandler;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>
/// The play's, the events' and the developer tools' values belong to their world: a second world open
/// beside a first one starts with its own, and what it changes never reaches the first.
/// </summary>
public sealed class PlayWorldsApartTests
{
    /// <summary>Each value this test changes, as the running world sees it.</summary>
    static string Values() => string.Join(" ",
        GameController.THIS is not null, GameController.notDie, GameController.developerMode, SongNavigation.leftSongForHome,
        LaneInput.Default is ScriptedLaneInput, GameBootstrap.FirstScene, SongRunner.StartScene, TestMapScene.stageChoice(),
        EventController.ins is not null, EventHandler.ins is not null, NoteEventBus.Current is not null, PlayerHealth2.ins is not null,
        DataEventHandler.ins is not null, TextGameController.ins is not null, DebugConsole.Commands.Count, OnTapSprite.AnyAt(0f, 0f));

    static void Change()
    {
        GameController.THIS = new GameObject("Play").AddComponent<GameController>();
        GameController.notDie = true;
        GameController.developerMode = true;
        SongNavigation.leftSongForHome = true;
        LaneInput.Default = new ScriptedLaneInput();
        GameBootstrap.FirstScene = "Elsewhere";
        SongRunner.Apply();
        TestMapScene.stageChoice = () => "city-lights";
        new GameObject("Events").AddComponent<EventController>();
        new GameObject("Bus").AddComponent<EventHandler>();
        PlayerHealth2.ins = new GameObject("Health2").AddComponent<PlayerHealth2>();
        new GameObject("Timed").AddComponent<DataEventHandler>();
        TextGameController.ins = new GameObject("Words").AddComponent<TextGameController>();
        DebugConsole.Register("zz", "a test's", _ => { });
        var tap = new GameObject("Tap");
        tap.AddComponent<BoxCollider2D>().size = new System.Numerics.Vector2(2f, 2f);
        tap.AddComponent<OnTapSprite>();
    }

    [Fact]
    public void A_world_opened_beside_another_starts_with_its_own_values_and_leaves_the_other_s_alone() =>
        WorldsApart.Check(Values, Change, world => world.Step());
}
