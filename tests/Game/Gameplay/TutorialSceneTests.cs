using System.Numerics;
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Ui;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>
/// The tutorial song in story mode, in the real Game scene with the real keys and mouse: the note it holds
/// scores PERFECT, its first dialogue names the lane keys, goes on with Return, Space or a click without a
/// wrong tap, and never covers the lanes at any window shape.
/// </summary>
public class TutorialSceneTests
{
    static readonly KeyCode[] LaneKeys = { KeyCode.D, KeyCode.F, KeyCode.J, KeyCode.K };

    sealed class Run : IDisposable
    {
        public readonly ControllerWorld W = new();
        public GameController Gc = null!;

        public Run(int width, int height)
        {
            W.World.ScreenWidth = width;
            W.World.ScreenHeight = height;
            W.World.Scenes.sceneLoaded += (scene, _) =>
            {
                foreach (var root in scene.GetRootGameObjects())
                    if (root.GetComponentInChildren<MusicPlayer>(true) is { } p) TracksAtOnce.Use(p);
            };
            var lc = LevelController.EnsureExists();
            lc.gameDifficultMode = Difficulty.normal;
            Assert.True(lc.StartGame(GameMode.StoryMode, "tutorial", false));
            GameController.THIS = null;
            W.World.Scenes.LoadScene(GameScene.Name);
            W.StepUntil(() => GameController.THIS is { gameState: GameState.PLAYING }, 1200);
            Gc = GameController.THIS!;
            Assert.NotNull(Gc.GetComponent<TutorialController>());
        }

        public Dialog? OpenDialog() => EngineObject.FindObjectsOfType<Dialog>().FirstOrDefault(d => d.gameObject.activeInHierarchy);

        public void Key(KeyCode key)
        {
            W.World.Input.SetKey(key, true);
            W.Step();
            W.World.Input.SetKey(key, false);
            W.Step();
        }

        public void Click(Vector2 at)
        {
            W.World.Input.SetMousePosition(at);
            W.World.Input.SetMouseButton(0, true);
            W.Step();
            W.World.Input.SetMouseButton(0, false);
            W.Step();
        }

        /// <summary>Plays on (pressing nothing) until a dialogue opens.</summary>
        public Dialog PlayToDialogue()
        {
            for (int i = 0; i < 4000; i++)
            {
                if (OpenDialog() is { } d) return d;
                W.Step();
            }
            throw new Xunit.Sdk.XunitException("no dialogue opened (state " + Gc.gameState + ")");
        }

        /// <summary>Reads the open dialogue to its end with Return.</summary>
        public void ReadDialogue()
        {
            for (int i = 0; i < 40 && OpenDialog() != null; i++) Key(KeyCode.Return);
            Assert.Null(OpenDialog());
        }

        /// <summary>Presses a held long note's key and holds it until the note is done; the note.</summary>
        public BoxBase HoldTheLongNote(BoxBase box)
        {
            var key = LaneKeys[box.lane];
            W.World.Input.SetKey(key, true);
            for (int i = 0; i < 600 && !box.isTouchEnded; i++)
            {
                W.Step();
                if (OpenDialog() is { } d) Assert.Fail("a dialogue opened while the long note was held: " + string.Join(" / ", d.dialogLines));
            }
            W.World.Input.SetKey(key, false);
            W.Step();
            return box;
        }

        /// <summary>
        /// Plays on, reading every dialogue with Return and holding the long note the lesson holds, until
        /// the tutorial holds a short note of the player's past the line (pointing at it); then presses that
        /// lane's key and gives the note's rating.
        /// </summary>
        public HitRating PressTheFirstHeldNote()
        {
            for (int i = 0; i < 4000; i++)
            {
                if (OpenDialog() != null) { Key(KeyCode.Return); continue; }
                if (Gc.gameState == GameState.PAUSE_TUTORIAL && Gc.tutorialHeldBox is { isOpponent: false, isTouched: false } held && held.IsLongNote())
                {
                    HoldTheLongNote(held);
                    continue;
                }
                if (Gc.gameState == GameState.PAUSE_TUTORIAL && Gc.tutorialHeldBox is { isOpponent: false } box && !box.IsLongNote())
                {
                    int perfect = Gc.perfectCount;
                    Key(LaneKeys[box.lane]);
                    Assert.Equal(perfect + 1, Gc.perfectCount);
                    Assert.True(box.isTouched, "the held note was not touched by its key");
                    Assert.Equal(GameState.PLAYING, Gc.gameState);
                    return box.hitRating;
                }
                W.Step();
            }
            throw new Xunit.Sdk.XunitException("the tutorial held no note (state " + Gc.gameState + ")");
        }

        public void Dispose() => W.Dispose();
    }

    static Rect ScreenRect(Camera cam, Rect world)
    {
        var lo = cam.WorldToScreenPoint(new Vector3(world.xMin, world.yMin, 0));
        var hi = cam.WorldToScreenPoint(new Vector3(world.xMax, world.yMax, 0));
        return Rect.MinMax(lo.X, lo.Y, hi.X, hi.Y);
    }

    /// <summary>A note's or arrow's rectangle on screen: half a box round its position, up its tail for a held note.</summary>
    static Rect ScreenRect(Camera cam, Vector3 at, float half, float tail = 0f)
    {
        var lo = cam.WorldToScreenPoint(at - new Vector3(half, half, 0));
        var hi = cam.WorldToScreenPoint(at + new Vector3(half, MathF.Max(half, tail), 0));
        return Rect.MinMax(lo.X, lo.Y, hi.X, hi.Y);
    }

    [Fact]
    public void The_held_note_scores_perfect_and_the_first_dialogue_names_the_keys_and_goes_on_by_key_or_click_without_a_wrong_tap()
    {
        using var run = new Run(1280, 720);
        var dialog = run.PlayToDialogue();
        Assert.Equal(GameState.PAUSE_TUTORIAL, run.Gc.gameState);
        string all = string.Join("\n", dialog.dialogLines);
        Assert.Contains("D F J K", all);
        Assert.Contains("← ↓ ↑ →", all);

        int misses = run.Gc.missCount;
        // Space shows the whole line being typed, Return starts the next; the rest is closed by clicks
        // in the lower half of the screen, where a tap on no note would be a wrong one.
        int line = dialog.currentIndex;
        run.Key(KeyCode.Space);
        run.Key(KeyCode.Return);
        Assert.True(dialog.currentIndex > line, "the keys did not move the dialogue on");
        for (int i = 0; i < 20 && dialog.gameObject.activeInHierarchy; i++) run.Click(new Vector2(640, 100));
        Assert.False(dialog.gameObject.activeInHierarchy);
        run.W.Step(3);
        Assert.Equal(GameState.PLAYING, run.Gc.gameState);
        Assert.Equal(misses, run.Gc.missCount);

        // Later the tutorial holds a note past the line with a hand on it: pressed then, it scores PERFECT.
        Assert.Equal(HitRating.PERFECT, run.PressTheFirstHeldNote());
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 400)]
    [InlineData(720, 1280)]
    public void No_dialogue_box_covers_the_hit_arrows_the_notes_the_score_line_the_health_bar_or_the_key_names(int width, int height)
    {
        using var run = new Run(width, height);
        // The opening talk (before any note) and the long note's (with notes on screen).
        for (int talk = 0; talk < 2; talk++)
        {
            var dialog = run.PlayToDialogue();
            CheckClear(run, dialog, width, height, needNotes: talk == 1);
            run.ReadDialogue();
        }
    }

    static void CheckClear(Run run, Dialog dialog, int width, int height, bool needNotes)
    {
        string which = "'" + dialog.dialogLines[0] + "' at " + width + "x" + height + ": ";
        var panel = (RectTransform)dialog.transform.Find(TutorialTemplates.PanelName)!;
        var box = panel.WorldRect;
        Assert.InRange(box.xMin, 0, width);
        Assert.InRange(box.xMax, 0, width);
        Assert.InRange(box.yMin, 0, height);
        Assert.InRange(box.yMax, 0, height);
        // Readable: every line of the talk fits the box at 10 px or more (typed out in full to see).
        Assert.True(box.width >= 200, which + "a box of " + box + " is too narrow to read");
        string shown = dialog.dialogText!.text;
        foreach (var line in dialog.dialogLines.Where(l => l.Length > 3))
        {
            dialog.dialogText.text = line[(line.IndexOf(':', 1) + 1)..];
            Assert.False(dialog.dialogText.GetLayout().truncated, which + "'" + dialog.dialogText.text + "' does not fit the box " + box);
            Assert.True(LayoutCheck.PixelSize(dialog.dialogText) >= LayoutCheck.MinTextPixels, which + "'" + dialog.dialogText.text + "' is drawn at " + LayoutCheck.PixelSize(dialog.dialogText) + " px");
        }
        dialog.dialogText.text = shown;

        // Inside it, the speaker's portrait sits beside the line, both within the box, and the go-on hint under the line.
        var text = ((RectTransform)dialog.dialogText!.transform).WorldRect;
        var portrait = new[] { dialog.opPlayer, dialog.myPlayer }.Single(p => p!.activeSelf)!;
        var face = ((RectTransform)portrait.transform).WorldRect;
        var hint = (RectTransform)panel.Find(TutorialTemplates.GoOnHintName)!;
        Assert.True(face.width >= 40, which + "the portrait is " + face);
        Assert.False(face.Overlaps(text), which + "the portrait " + face + " runs into the line " + text);
        Assert.False(hint.WorldRect.Overlaps(text), which + "the go-on hint " + hint.WorldRect + " runs into the line " + text);
        foreach (var part in new[] { face, text, hint.WorldRect })
            Assert.True(part.xMin >= box.xMin - 0.5f && part.xMax <= box.xMax + 0.5f && part.yMin >= box.yMin - 0.5f && part.yMax <= box.yMax + 0.5f,
                which + part + " leaves the box " + box);

        var gc = run.Gc;
        var cam = gc.mainCamera!;
        float half = StaticGameConfig.defaultBoxSize * 0.5f;
        foreach (var key in gc.listTouchEffect)
        {
            if (key == null) continue;
            var r = ScreenRect(cam, key.transform.position, half);
            Assert.False(r.Overlaps(box), which + "the box " + box + " covers a hit arrow at " + r);
        }
        int notes = 0;
        foreach (var pool in new[] { gc.boxSquarePool, gc.boxSquareLongPool })
            foreach (var go in pool.usedObjects)
            {
                if (go == null || !go.activeInHierarchy || go.GetComponent<BoxBase>() is not { } b) continue;
                var r = ScreenRect(cam, b.transform.position, half, b.sizeY);
                if (r.yMin > height || r.yMax < 0) continue;
                notes++;
                Assert.False(r.Overlaps(box), which + "the box " + box + " covers a note at " + r);
            }
        if (needNotes) Assert.True(notes > 0, which + "no note on screen to check against");

        // What the player reads while the song is held stays in sight.
        var ui = (GameUI)gc.gameUI!;
        var score = LayoutCheck.Ink(ui.textInfo!) ?? ui.textInfo!.rectTransform.WorldRect;
        Assert.False(score.Overlaps(box), which + "the box " + box + " covers the score line at " + score);
        var bar = ((RectTransform)gc.healthBar!.transform).WorldRect;
        Assert.False(bar.Overlaps(box), which + "the box " + box + " covers the health bar at " + bar);
        var tutorial = gc.GetComponent<TutorialController>()!;
        if (tutorial.keyLabels != null)
            foreach (var label in tutorial.keyLabels.GetComponentsInChildren<Text>())
                if (LayoutCheck.Ink(label) is { } ink) Assert.False(ink.Overlaps(box), which + "the box " + box + " covers the key name '" + label.text + "' at " + ink);
    }

    [Fact]
    public void Before_the_first_note_of_the_player_the_keys_are_named_under_the_players_arrows_with_how_to_go_on()
    {
        using var run = new Run(1280, 720);
        var gc = run.Gc;
        var dialog = run.PlayToDialogue();
        // The song is held before its music began and before any note of the player's was on its way.
        Assert.Equal(GameState.PAUSE_TUTORIAL, gc.gameState);
        Assert.Equal(0f, gc.musicController!.GetCurrentTimePlay());
        Assert.DoesNotContain(gc.boxSquarePool.usedObjects.Concat(gc.boxSquareLongPool.usedObjects),
            go => go != null && go.activeInHierarchy && go.GetComponent<BoxBase>() is { isOpponent: false });
        string all = string.Join("\n", dialog.dialogLines);
        Assert.Contains("D F J K", all);
        Assert.Contains("← ↓ ↑ →", all);
        Assert.Contains("arrows on the line are mine", all);
        // How the talk goes on is shown with this first talk, on the box itself.
        var hint = dialog.transform.Find(TutorialTemplates.PanelName)!.Find(TutorialTemplates.GoOnHintName)!.GetComponent<Text>()!;
        Assert.True(hint.isActiveAndEnabled);
        Assert.Contains("Return or Space", hint.text);

        // Each lane's key is named on that lane's hit arrow.
        var tutorial = gc.GetComponent<TutorialController>()!;
        var labels = tutorial.keyLabels!.GetComponentsInChildren<Text>();
        Assert.Equal(4, labels.Length);
        // They stay under the song's own panels: the pause panel covers them.
        Assert.True(tutorial.keyLabels.GetComponent<Canvas>()!.sortingOrder < ((GameUI)gc.gameUI!).GetComponent<Canvas>()!.sortingOrder,
            "the key names draw over the pause panel");
        var cam = gc.mainCamera!;
        string[] names = { "D ←", "F ↓", "J ↑", "K →" };
        for (int lane = 0; lane < 4; lane++)
        {
            Assert.Equal(names[lane], labels[lane].text);
            var ink = LayoutCheck.Ink(labels[lane])!.Value;
            var arrow = ScreenRect(cam, gc.listTouchEffect[lane]!.GetComponent<SpriteRenderer>()!.WorldBounds);
            Assert.True(arrow.Contains(ink.center), "the name of lane " + lane + " at " + ink + " is not on its arrow at " + arrow);
        }

        // Read to its end, the song plays on and its music starts in step with the notes.
        run.ReadDialogue();
        run.W.Step(3);
        Assert.Equal(GameState.PLAYING, gc.gameState);
        run.W.StepUntil(() => gc.timePlayed > gc.timeMoving + 1f, 600);
        Assert.InRange(gc.musicController.GetCurrentTimePlay(), gc.timePlayed - gc.timeMoving - 0.05f, gc.timePlayed - gc.timeMoving + 0.05f);
        Assert.NotNull(tutorial.keyLabels);
    }

    [Fact]
    public void The_first_long_note_waits_on_the_line_for_its_key_and_is_held_to_its_end_as_the_lesson_says()
    {
        using var run = new Run(1280, 720);
        var gc = run.Gc;
        run.PlayToDialogue();
        run.ReadDialogue();
        var dialog = run.PlayToDialogue();
        Assert.Contains("keep holding", string.Join("\n", dialog.dialogLines));
        var box = gc.tutorialHeldBox!;
        Assert.True(box.IsLongNote() && !box.isOpponent);
        // Its head is on the line.
        Assert.InRange(box.transform.position.Y, gc.tTapArea!.position.Y - 0.2f, gc.tTapArea.position.Y + 0.01f);

        // Reading the talk to its end does not let the note go by unpressed.
        run.ReadDialogue();
        float y = box.transform.position.Y;
        run.W.Step(60);
        Assert.Equal(GameState.PAUSE_TUTORIAL, gc.gameState);
        Assert.Equal(y, box.transform.position.Y);

        int misses = gc.missCount;
        run.HoldTheLongNote(box);
        Assert.True(box.isTouched && box.isTouchEnded);
        Assert.Equal(HitRating.PERFECT, box.hitRating);
        // Held over its whole length, not let go at the press.
        Assert.True(box.holdLength >= box.sizeY - BoxBase.TOP_Y_OFFSET - 0.5f, "held " + box.holdLength + " of a note of " + box.sizeY);
        Assert.Equal(misses, gc.missCount);
        Assert.Null(gc.GetComponent<TutorialController>()!.keyLabels);
    }

    [Fact]
    public void Only_a_tap_that_hit_nothing_is_told_it_hit_nothing_a_note_let_pass_is_told_so()
    {
        using (var run = new Run(1280, 720))
        {
            run.PlayToDialogue();
            run.ReadDialogue();
            run.W.Step(30);
            // No note of the player's near: this tap hits nothing.
            run.Key(KeyCode.F);
            var dialog = run.PlayToDialogue();
            Assert.Contains("Ha! That tap hit nothing.", string.Join("\n", dialog.dialogLines));
        }
        using (var run = new Run(1280, 720))
        {
            run.PlayToDialogue();
            run.ReadDialogue();
            run.W.Step(30);
            // A note of the player's goes by unpressed (what a note at the miss line does).
            run.Gc.MissNote(1);
            var dialog = run.PlayToDialogue();
            Assert.DoesNotContain("Ha! That tap hit nothing.", string.Join("\n", dialog.dialogLines));
            Assert.Contains("never pressed it", string.Join("\n", dialog.dialogLines));
        }
    }

    [Fact]
    public void A_talk_left_open_after_its_note_was_pressed_gives_way_to_the_next_lesson_without_resuming_it()
    {
        using var run = new Run(1280, 720);
        var gc = run.Gc;
        run.PlayToDialogue();
        run.ReadDialogue();
        var longTalk = run.PlayToDialogue();
        // The player presses at once, before reading: play goes on with the talk still up.
        var box = gc.tutorialHeldBox!;
        run.W.World.Input.SetKey(LaneKeys[box.lane], true);
        run.W.Step(3);
        Assert.Equal(GameState.PLAYING, gc.gameState);
        Assert.True(longTalk.gameObject.activeInHierarchy);
        // A note let pass opens the next lesson: only its talk is up, and the song stays held for it.
        gc.MissNote(1);
        run.W.Step(2);
        var open = EngineObject.FindObjectsOfType<Dialog>().Where(d => d.gameObject.activeInHierarchy).ToList();
        var missTalk = Assert.Single(open);
        Assert.NotSame(longTalk, missTalk);
        Assert.Equal(GameState.PAUSE_TUTORIAL, gc.gameState);
        run.W.Step(30);
        Assert.Equal(GameState.PAUSE_TUTORIAL, gc.gameState);
        run.W.World.Input.SetKey(LaneKeys[box.lane], false);
        run.ReadDialogue();
        run.W.Step(2);
        Assert.Equal(GameState.PLAYING, gc.gameState);
    }
}
