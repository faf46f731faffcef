using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game;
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
                    if (root.GetComponentInChildren<MusicPlayer>(true) is { } p) p.loadTimeoutSeconds = 1e6f;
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

        /// <summary>
        /// Plays on, reading every dialogue with Return, until the tutorial holds a note of the player's
        /// past the line (pointing at it); then presses that lane's key and gives the note's rating.
        /// </summary>
        public HitRating PressTheFirstHeldNote()
        {
            for (int i = 0; i < 4000; i++)
            {
                if (OpenDialog() != null) { Key(KeyCode.Return); continue; }
                if (Gc.gameState == GameState.PAUSE_TUTORIAL && Gc.tutorialHeldBox is { isOpponent: false } box && !box.IsLongNote())
                {
                    Key(LaneKeys[box.lane]);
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
        int perfect = run.Gc.perfectCount;
        Assert.Equal(HitRating.PERFECT, run.PressTheFirstHeldNote());
        Assert.Equal(perfect + 1, run.Gc.perfectCount);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 400)]
    [InlineData(720, 1280)]
    public void The_dialogue_box_never_covers_the_hit_arrows_or_the_notes_in_play(int width, int height)
    {
        using var run = new Run(width, height);
        var dialog = run.PlayToDialogue();
        var panel = (RectTransform)dialog.transform.Find(TutorialTemplates.PanelName)!;
        var box = panel.WorldRect;
        Assert.InRange(box.xMin, 0, width);
        Assert.InRange(box.xMax, 0, width);
        Assert.InRange(box.yMin, 0, height);
        Assert.InRange(box.yMax, 0, height);
        Assert.True(box.width >= 200 && box.height >= 100, "a box of " + box + " is too small to read");

        // Inside it, the speaker's portrait sits beside the line, both within the box.
        var text = ((RectTransform)dialog.dialogText!.transform).WorldRect;
        var portrait = new[] { dialog.opPlayer, dialog.myPlayer }.Single(p => p!.activeSelf)!;
        var face = ((RectTransform)portrait.transform).WorldRect;
        Assert.True(face.width >= 40, "the portrait is " + face);
        Assert.False(face.Overlaps(text), "the portrait " + face + " runs into the line " + text);
        foreach (var part in new[] { face, text })
            Assert.True(part.xMin >= box.xMin - 0.5f && part.xMax <= box.xMax + 0.5f && part.yMin >= box.yMin - 0.5f && part.yMax <= box.yMax + 0.5f,
                part + " leaves the box " + box);

        var gc = run.Gc;
        var cam = gc.mainCamera!;
        float half = StaticGameConfig.defaultBoxSize * 0.5f;
        foreach (var key in gc.listTouchEffect)
        {
            if (key == null) continue;
            var r = ScreenRect(cam, key.transform.position, half);
            Assert.False(r.Overlaps(box), "the box " + box + " covers a hit arrow at " + r);
        }
        int notes = 0;
        foreach (var pool in new[] { gc.boxSquarePool, gc.boxSquareLongPool })
            foreach (var go in pool.usedObjects)
            {
                if (go == null || !go.activeInHierarchy || go.GetComponent<BoxBase>() is not { } b) continue;
                var r = ScreenRect(cam, b.transform.position, half, b.sizeY);
                if (r.yMin > height || r.yMax < 0) continue;
                notes++;
                Assert.False(r.Overlaps(box), "the box " + box + " covers a note at " + r);
            }
        Assert.True(notes > 0, "no note on screen to check against");
    }
}
