/*
 * Checks how the tutorial holds a song and lets it go, using hand-placed notes on a small
 * controller rig. The constructor attaches the tutorial to the rig's game controller, and each
 * test then spawns notes or taps lanes, steps frames, and reads the game state, the hand marker
 * and the open dialogues. A hold shows as PAUSE_TUTORIAL; it ends when the held note is touched or
 * its dialogue is read to the end. The tutorial's "shown" flags carry over between steps of a
 * test, so a lesson opened or marked earlier changes what later taps do.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Ui;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>The tutorial's holds and hints on a controller rig.</summary>
public sealed class TutorialTests : IDisposable
{
    readonly GameplayRig rig = new();
    readonly TutorialController tutorial;

    public TutorialTests()
    {
        TutorialTemplates.Register(rig.World);
        tutorial = rig.Gc.gameObject.AddComponent<TutorialController>();
        // The opening talk is the scene tests' matter; these hold notes of a rig.
        tutorial.isIntroShown = true;
        // One frame passes before any test body runs; the first test reads the tutorial's config
        // value straight away, without a step of its own.
        rig.Step();
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// A finished dialogue is deactivated, so the active flag is what tells an open one from a
    /// closed one.
    /// </summary>
    static List<Dialog> OpenDialogs() =>
        EngineObject.FindObjectsOfType<Dialog>().Where(d => d.gameObject.activeSelf).ToList();

    [Fact]
    public void A_note_about_to_be_missed_holds_the_song_with_a_hand_until_it_is_touched()
    {
        // The tutorial hides the opponent's notes in its play until its first hint is done; the class-wide value stays.
        Assert.Equal(0, rig.Gc.Services.Config.isOpponentNoteInTutorial);
        Assert.Equal(1, StaticGameConfig.isOpponentNoteInTutorial);
        var box = rig.Spawn(1, 3f);
        rig.Settle();
        // The note starts at 3 and is brought down to about -0.75, already past the line; the two
        // steps after it let the tutorial notice it and start the hold.
        rig.StepUntilNext(box, -0.75f);
        rig.Step(2);
        Assert.Equal(GameState.PAUSE_TUTORIAL, rig.Gc.gameState);
        Assert.NotNull(tutorial.currentHint);
        Assert.Equal(box.transform.position.X, tutorial.currentHint!.transform.position.X, 3);
        Assert.Empty(OpenDialogs());
        float y = box.transform.position.Y;
        rig.Step(10);
        // Exact equality is meant: a held note must not drift at all over ten frames.
        Assert.Equal(y, box.transform.position.Y);

        // The reference is kept because the check after the touch asks whether this very object
        // was destroyed, whatever the tutorial's own field holds by then.
        var hint = tutorial.currentHint;
        // So late a touch is judged a miss, which would open the wrong-tap lesson; that one is shown already here.
        tutorial.isWrongTapShown = true;
        rig.Input.Tap(1);
        rig.Step(2);
        Assert.Equal(new[] { box.boxID }, rig.touched);
        Assert.Equal(GameState.PLAYING, rig.Gc.gameState);
        Assert.False(EngineObject.IsAlive(hint));
        Assert.Equal(1, rig.Gc.Services.Config.isOpponentNoteInTutorial);
    }

    [Fact]
    public void The_first_wrong_tap_opens_its_dialogue_once_and_finishing_it_resumes()
    {
        rig.Input.Tap(2);
        rig.Step(2);
        Assert.Equal(GameState.PAUSE_TUTORIAL, rig.Gc.gameState);
        var dialog = Assert.Single(OpenDialogs());
        Assert.Equal("tutorial-wrong-tap", dialog.dialogTextId);
        Assert.True(tutorial.isWrongTapShown);
        // One press and release may only complete a line, so the pair is repeated until the
        // dialogue closes. The limit of ten makes a stuck dialogue fail the next assertion instead
        // of looping forever.
        for (int i = 0; i < 10 && dialog.gameObject.activeSelf; i++)
        {
            dialog.OnPointerDown(new PointerEventData());
            dialog.OnPointerUp(new PointerEventData());
        }
        Assert.False(dialog.gameObject.activeSelf);
        Assert.Equal(GameState.PLAYING, rig.Gc.gameState);
        Assert.Null(tutorial.currentHint);

        // The same tap again is still a wrong one, but the lesson's flag is now set, so play goes
        // on with no dialogue.
        rig.Input.Tap(2);
        rig.Step(2);
        Assert.Equal(GameState.PLAYING, rig.Gc.gameState);
        Assert.Empty(OpenDialogs());
    }

    [Fact]
    public void Taps_while_the_tutorial_holds_the_song_cost_no_misses()
    {
        rig.Input.Tap(2);
        rig.Step(2);
        Assert.Equal(GameState.PAUSE_TUTORIAL, rig.Gc.gameState);
        int misses = rig.Gc.missCount;
        // The tap that opened the lesson was itself counted, so the total is 1 here. It stays 1
        // through the three taps made during the hold and reaches 2 with the tap after the
        // dialogue closes.
        Assert.Equal(1, misses);
        // The taps that read the dialogue land on the lanes too.
        for (int i = 0; i < 3; i++)
        {
            rig.Input.Tap(i);
            rig.Step(2);
        }
        Assert.Equal(misses, rig.Gc.missCount);
        var dialog = Assert.Single(OpenDialogs());
        while (dialog.gameObject.activeSelf)
        {
            dialog.OnPointerDown(new PointerEventData());
            dialog.OnPointerUp(new PointerEventData());
        }
        rig.Input.Tap(2);
        rig.Step(2);
        Assert.Equal(misses + 1, rig.Gc.missCount);
    }

    [Fact]
    public void The_first_opponent_note_in_the_window_lifts_its_arrow_until_the_dialogue_ends()
    {
        // The tutorial starts with this at 0, which hides the opponent's notes, so it is switched
        // on for the note to be considered.
        rig.Gc.Services.Config.isOpponentNoteInTutorial = 1;
        var box = rig.Spawn(0, 2.5f, opponent: true);
        // A known order set beforehand lets the test follow the arrow from 7 to HeldIconOrder
        // during the talk and back to 7 at its end.
        box.icon!.sortingOrder = 7;
        rig.Settle();
        for (int i = 0; i < 200 && rig.Gc.gameState == GameState.PLAYING; i++) rig.Step();
        Assert.Equal(GameState.PAUSE_TUTORIAL, rig.Gc.gameState);
        Assert.True(tutorial.isOpponentNoteShown);
        Assert.Equal(TutorialController.HeldIconOrder, box.icon.sortingOrder);
        var dialog = Assert.Single(OpenDialogs());
        Assert.Equal(TutorialController.DialogTemplate, dialog.dialogTextId);
        while (dialog.gameObject.activeSelf)
        {
            dialog.OnPointerDown(new PointerEventData());
            dialog.OnPointerUp(new PointerEventData());
        }
        Assert.Equal(7, box.icon.sortingOrder);
        Assert.Equal(GameState.PLAYING, rig.Gc.gameState);
    }

    [Fact]
    public void The_first_long_note_holds_the_song_with_its_dialogue_once()
    {
        // The size of 4 makes this a long note, which gets a dialogue as well as the hand; the
        // short note in the first test gets the hand alone.
        var box = rig.Spawn(3, 2.5f, size: 4f);
        rig.Settle();
        for (int i = 0; i < 200 && rig.Gc.gameState == GameState.PLAYING; i++) rig.Step();
        Assert.Equal(GameState.PAUSE_TUTORIAL, rig.Gc.gameState);
        var dialog = Assert.Single(OpenDialogs());
        Assert.Equal("tutorial-long-note", dialog.dialogTextId);
        Assert.True(tutorial.isLongNoteShown);
        Assert.Equal(box.transform.position.X, tutorial.currentHint!.transform.position.X, 3);
    }

    [Fact]
    public void A_pause_stops_the_scan()
    {
        // The pause is set before the note exists, and the note is placed at -2, lower than where
        // a playing song would already be held. A scan that ignored the pause would leave a hand
        // or replace the state.
        rig.Gc.gameState = GameState.PAUSE;
        var box = rig.Spawn(1, -2f);
        rig.Step(5);
        Assert.Null(tutorial.currentHint);
        Assert.Equal(GameState.PAUSE, rig.Gc.gameState);
        Assert.NotNull(box);
    }

    [Fact]
    public void Two_notes_reaching_the_line_in_one_frame_leave_one_hand()
    {
        // Equal heights in neighbouring lanes make both notes arrive in the same frame.
        var a = rig.Spawn(1, 3f);
        rig.Spawn(2, 3f);
        rig.Settle();
        rig.StepUntilNext(a, -0.75f);
        rig.Step(2);
        Assert.Equal(GameState.PAUSE_TUTORIAL, rig.Gc.gameState);
        Assert.NotNull(tutorial.currentHint);
        rig.Step(10);
        // Destroyed objects go at the end of the frame; only the current hand is left.
        var hands = EngineObject.FindObjectsOfType<MarkerPulse>();
        // Hands are found by their pulse component, so one left over from the other note would
        // make Single fail.
        Assert.Same(tutorial.currentHint, Assert.Single(hands).gameObject);
    }

    [Theory]
    [InlineData(GameState.PRE_GAME_OVER)]
    [InlineData(GameState.GAME_OVER)]
    public void A_lost_song_places_no_hand_for_notes_below_the_line(GameState state)
    {
        // Both notes lie where a playing song would be held, so an unchanged state also proves
        // that no hold overwrote the lost one.
        rig.Gc.gameState = state;
        rig.Spawn(1, -0.75f);
        rig.Spawn(2, -1f);
        rig.Step(10);
        Assert.Null(tutorial.currentHint);
        Assert.Empty(EngineObject.FindObjectsOfType<MarkerPulse>());
        Assert.Equal(state, rig.Gc.gameState);
    }
}
