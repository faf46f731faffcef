/*
 * Tests two things against a GameplayRig: the AnimationTool operations that change looks, focus,
 * singers, health and the week list, and the TextGameController word game. The constructor links
 * the rig's controller to GameStatic before it creates the tool, then steps once. The word game
 * tests build their own objects with MakeGame, start a round with Play, tap cards through Press
 * and compare the ordered log in Events. Dispose puts back the swap flag, which lives on a static
 * controller.
 */
using System.Numerics;
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;
using BeatDuel.Game.Ui;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>The operations stage animations call, and the spell-the-word mini-game.</summary>
public sealed class StageEventToolTests : IDisposable
{
    readonly GameplayRig rig = new();
    readonly AnimationTool tool;

    public StageEventToolTests()
    {
        var gs = new GameObject("Statics").AddComponent<GameStatic>();
        gs.gameController = rig.Gc;
        tool = new GameObject("Tool").AddComponent<AnimationTool>();
        rig.Step();
    }

    public void Dispose()
    {
        // The swap flag sits on the static LevelController, so the swapped case could otherwise
        // leak into later tests. It is cleared before the rig is torn down.
        if (LevelController.ins != null) LevelController.ins.isSwapCharacter = false;
        rig.Dispose();
    }

    static AnimatorController Look(string name) => new(name);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Look_changes_go_to_the_side_the_player_stands_on(bool swapped)
    {
        LevelController.EnsureExists().isSwapCharacter = swapped;
        var mine = Look("mine");
        var theirs = Look("theirs");
        tool.ChangeMyPlayer(mine);
        tool.ChangeOpponentPlayer(theirs);
        Assert.Same(swapped ? theirs : mine, rig.Me.animator!.runtimeAnimatorController);
        Assert.Same(swapped ? mine : theirs, rig.Op.animator!.runtimeAnimatorController);
        // No result is checked for the sidekick; the call only has to return without an exception.
        tool.ChangeSidekickPlayer(mine);
    }

    /// <summary>
    /// A selector outside 0 to 2, such as -1, falls through to the opponent. Selector 0 leaves the
    /// focus null on this rig.
    /// </summary>
    [Theory]
    [InlineData(1, "me")]
    [InlineData(2, "op")]
    [InlineData(-1, "op")]
    [InlineData(0, null)]
    public void Focus_selectors_pick_the_sidekick_the_player_or_else_the_opponent(int selector, string? expected)
    {
        tool.FocusCharacter(selector);
        Assert.Equal(expected, rig.Gc.focusCharacter?.name);
    }

    [Fact]
    public void Rebinding_a_slot_needs_a_character_and_accepts_a_path_under_the_stage()
    {
        var plain = new GameObject("Plain");
        // An object without a Character is refused: the slot keeps its singer and the refusal is
        // logged.
        tool.ChangeMyPlayerInMap(plain);
        Assert.Same(rig.Me, rig.Map.myPlayer);
        Assert.Contains(Debug.History, e => e.Message == AnimationTool.RebindFailed);

        var other = CharacterRig.Make("Twin", rig.Map.transform);
        tool.ChangeOpPlayerInMap("Twin");
        Assert.Same(other, rig.Map.opPlayer);
        Assert.Same(rig.Me, rig.Map.myPlayer);
        // A path that leads to nothing must leave the slot as it was, still holding the twin bound
        // just before.
        tool.ChangeOpPlayerInMap("Nobody/Here");
        Assert.Same(other, rig.Map.opPlayer);
    }

    [Fact]
    public void Health_changes_heal_and_hurt_and_the_second_bar_is_optional()
    {
        int before = rig.Bar.health;
        tool.ChangeMainPlayerHealth(5);
        // The rate is cut to a whole number before it is multiplied, so a rate of 2.5 would heal 5
        // * 2 = 10, not 12. The result is capped at the bar's maximum.
        Assert.Equal(Math.Min(rig.Bar.maxHealth, before + 5 * (int)StaticGameConfig.healthDecreaseRate), rig.Bar.health);
        tool.ChangeMainPlayerHealth(-3);
        tool.ChangePlayerHealth2(-4);
        tool.SetPlayerHealth2(3);
        tool.ShowTextGameController(10);
    }

    [Fact]
    public void The_week_list_is_rewritten_only_in_story_mode()
    {
        var lc = LevelController.EnsureExists();
        lc.gameMode = GameMode.FreePlay;
        lc.needUpdateListSong = false;
        // ToList takes a snapshot of the ids; a lazy query would read the list again later and
        // compare it with itself.
        var before = lc.listSong.Select(s => s.id).ToList();
        tool.ChangeListSongWeekStoryMode("week1:tutorial");
        Assert.False(lc.needUpdateListSong);
        Assert.Equal(before, lc.listSong.Select(s => s.id));

        lc.gameMode = GameMode.StoryMode;
        // The ids after the colon are separated by commas and replace the list in the order given.
        tool.ChangeListSongWeekStoryMode("all:tutorial,final-duel");
        Assert.True(lc.needUpdateListSong);
        Assert.Equal(new[] { "tutorial", "final-duel" }, lc.listSong.Select(s => s.id));
    }

    [Fact]
    public void A_stage_animation_event_reaches_its_operation_by_name_with_its_argument()
    {
        var go = new GameObject("Anim");
        go.AddComponent<SpriteRenderer>();
        go.AddComponent<AnimationTool>();
        var sprite = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 100);
        // Two frames at 4 per second last half a second, so the events at 0.1 and 0.2 both fall
        // within the single pass of this clip.
        var clip = new SpriteAnimationClip("cut", new[] { sprite, sprite }, 4f, loop: false);
        // Events name their method in a string, so renaming an AnimationTool operation breaks
        // clips without a compile error.
        clip.events.Add(new AnimationEvent(0.1f, "FocusCharacter", 2));
        clip.events.Add(AnimationEvent.WithObject(0.2f, "ChangeMyPlayer", Look("new")));
        var ctrl = new AnimatorController("cut");
        ctrl.AddState("cut", clip);
        ctrl.defaultState = "cut";
        go.AddComponent<Animator>().runtimeAnimatorController = ctrl;
        rig.Step(30);
        Assert.Same(rig.Op, rig.Gc.focusCharacter);
        Assert.Equal("new", rig.Me.animator!.runtimeAnimatorController!.name);
    }

    // ---- spell the word ---------------------------------------------------------------------

    sealed class Game
    {
        public TextGameController C = null!;
        public Text[] Cards = null!;
        public ImageAnimate[] Slots = null!;
        public List<string> Events = new();
    }

    /// <summary>
    /// Builds a complete word game with the given number of slots and as many cards. The root stays
    /// inactive until the table, sprites, lists and listeners are in place, so code that runs on
    /// activation finds them set.
    /// </summary>
    Game MakeGame(int slots, params TextGameTextList[] table)
    {
        var g = new Game();
        var root = new GameObject("Spell", typeof(RectTransform));
        root.SetActive(false);
        var panel = new GameObject("Panel", typeof(RectTransform));
        panel.transform.SetParent(root.transform, false);
        panel.SetActive(false);
        g.C = root.AddComponent<TextGameController>();
        g.C.dataConfig = table.ToList();
        var tex = new Texture2D(4, 8);
        // Sprite names are the letter and a frame number, with the question mark spelled out as
        // 1QUESTION. A and the question mark have two frames, which lets a test check that a slot
        // collects them all in order.
        foreach (string n in new[] { "A0", "A1", "B0", "C0", "D0", "E0", "N0", "W0", "Y0", "O0", "R0", "K0", "1QUESTION0", "1QUESTION1" })
        {
            var s = Sprite.Create(tex, new Rect(0, 0, 4, 8), new Vector2(0.5f, 0.5f), 100);
            s.name = n;
            g.C.missingAlphaBet.Add(s);
        }
        g.Slots = Enumerable.Range(0, slots).Select(i =>
        {
            var slot = new GameObject("Slot" + i, typeof(RectTransform));
            slot.transform.SetParent(panel.transform, false);
            ((RectTransform)slot.transform).sizeDelta = new Vector2(30, 20);
            // The cover is the slot's first child; tests reach it with GetChild(0) to see whether
            // the letter has been uncovered.
            var cover = new GameObject("Cover");
            cover.transform.SetParent(slot.transform, false);
            var anim = slot.AddComponent<ImageAnimate>();
            anim.autoPlay = false;
            return anim;
        }).ToArray();
        // Despite the similar names, missingTextList holds the slots to fill and textList the
        // cards to tap.
        g.C.missingTextList = g.Slots;
        g.Cards = Enumerable.Range(0, slots).Select(i =>
        {
            var card = new GameObject("Card" + i, typeof(RectTransform));
            card.transform.SetParent(panel.transform, false);
            card.AddComponent<OnTapSprite>();
            return card.AddComponent<Text>();
        }).ToArray();
        g.C.textList = g.Cards;
        g.C.onTrueText.AddListener(() => g.Events.Add("true"));
        g.C.onWrongText.AddListener(() => g.Events.Add("wrong"));
        g.C.onCompleteText.AddListener(() => g.Events.Add("complete"));
        g.C.onOutOfTime.AddListener(() => g.Events.Add("time"));
        g.C.onClose.AddListener(() => g.Events.Add("close"));
        root.SetActive(true);
        rig.Step();
        return g;
    }

    static TextGameTextList Entry(float time, float percent, params string[] words) => new() { time = time, percent = percent, listText = words };

    /// <summary>
    /// Finds the card by its text, not its index, as the cards need not follow the word's order.
    /// First throws if no active card shows the letter, which fails the test.
    /// </summary>
    void Press(Game g, char letter)
    {
        var card = g.Cards.First(c => c.gameObject.activeSelf && c.text == letter.ToString());
        g.C.OnTapSpriteDown(card.GetComponent<OnTapSprite>()!);
    }

    [Fact]
    public void Words_are_drawn_by_weight_among_entries_that_fit_the_time()
    {
        // With 10 seconds to fill, C needs 20 and drops out. The weights 30 and 70 then give B a
        // share of 0.7, and 2000 draws keep chance well inside the 0.07 allowed either way.
        var g = MakeGame(6, Entry(5, 30, "A"), Entry(7.9f, 70, "B"), Entry(20, 100, "C"));
        var seen = new Dictionary<string, int>();
        for (int i = 0; i < 2000; i++)
        {
            string w = g.C.RandomText(10);
            seen[w] = seen.GetValueOrDefault(w) + 1;
            // The entry's time loses its fraction: 7.9 becomes a countdown of 7.
            Assert.Equal(w == "A" ? 5 : 7, g.C.countDownTime);
        }
        Assert.Equal(new[] { "A", "B" }, seen.Keys.OrderBy(k => k));
        Assert.InRange(seen["B"] / 2000.0, 0.63, 0.77);

        // No entry fits into 1 second, so the fallback word and its own time are used.
        Assert.Equal(TextGameController.FallbackWord, g.C.RandomText(1));
        Assert.Equal(TextGameController.FallbackSeconds, g.C.countDownTime);
    }

    [Theory]
    [InlineData(7, "NEW YORK", "NEWYORK")]
    [InlineData(6, "NEW YORK", "NEWYOR")]
    [InlineData(6, "  ", "")]
    public void A_word_loses_its_blanks_and_is_cut_to_the_slots(int slots, string word, string played)
    {
        var g = MakeGame(slots, Entry(5, 1, word));
        g.C.Play(10);
        Assert.Equal(played, g.C.currentText);
        Assert.Equal(played.Length, g.Slots.Count(s => s.gameObject.activeSelf));
        Assert.Equal(played.Length, g.Cards.Count(c => c.gameObject.activeSelf));
        // Both sides are sorted, so the cards may lie in any order but must hold exactly the
        // word's letters, repeats included.
        Assert.Equal(played.OrderBy(c => c), g.Cards.Where(c => c.gameObject.activeSelf).SelectMany(c => c.text).OrderBy(c => c));
    }

    [Fact]
    public void Letters_found_in_order_complete_the_word_and_close_before_it_is_announced()
    {
        var g = MakeGame(6, Entry(5, 1, "A?BA"));
        g.C.Play(10);
        Assert.Equal(new[] { "1QUESTION0", "1QUESTION1" }, g.Slots[1].spriteList.Select(s => s!.name));
        Assert.Equal(new[] { "A0", "A1" }, g.Slots[0].spriteList.Select(s => s!.name));
        // The slot keeps its height of 20 and takes the shape of the 4 by 8 sprite: 20 * 4 / 8 =
        // 10, down from 30.
        Assert.Equal(10f, ((RectTransform)g.Slots[0].transform).sizeDelta.X, 3);
        foreach (char c in "A?BA") Press(g, c);
        Assert.Equal(new[] { "true", "true", "true", "true", "close", "complete" }, g.Events);
        Assert.All(g.Slots.Take(4), s => Assert.False(s.transform.GetChild(0).gameObject.activeSelf));
        Assert.False(g.C.transform.GetChild(0).gameObject.activeSelf);
    }

    [Fact]
    public void A_wrong_letter_ends_the_game_and_stops_its_countdown_so_it_never_also_runs_out_of_time()
    {
        var g = MakeGame(6, Entry(5, 1, "ABC"));
        // MakeGame sets no countdown, so this test attaches one to watch it start and stop.
        var count = new GameObject("Count").AddComponent<TimeCountDown>();
        g.C.timeCountDown = count;
        g.C.Play(10);
        Assert.True(count.isRunning);
        // B is in the word but A is due first, so a letter out of turn counts as wrong.
        Press(g, 'B');
        Assert.Equal(new[] { "wrong", "close" }, g.Events);
        Assert.False(count.isRunning);
        // A countdown end arriving after the round is over must add nothing to the log.
        g.C.OnCountDownEnd(true);
        Assert.Equal(new[] { "wrong", "close" }, g.Events);

        // A new Play makes the countdown count again: the same call that was ignored above now
        // ends the round.
        g.C.Play(10);
        g.C.OnCountDownEnd(true);
        Assert.Equal(new[] { "wrong", "close", "time", "close" }, g.Events);
    }

    [Fact]
    public void A_draw_never_gives_a_word_outside_the_table_when_entries_fit()
    {
        // The weights add up to 0.3, so the draw has to be scaled to their sum, not to 100 or 1. C
        // fits the time, but its weight of 0 must keep it from being drawn.
        var g = MakeGame(6, Entry(5, 0.1f, "A"), Entry(5, 0.2f, "B"), Entry(5, 0f, "C"));
        for (int i = 0; i < 3000; i++) Assert.Contains(g.C.RandomText(10), new[] { "A", "B" });
    }
}
