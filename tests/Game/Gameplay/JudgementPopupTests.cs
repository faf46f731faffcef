/*
 * These tests check the popup that shows a word for each judgement, with a streak suffix beside
 * it. One test goes the whole way, from a tap through the controller to the popup; the others call
 * PlayEffectByState directly to control the timing. A word shows at once, while its scale, fade
 * and end run with the world's steps, 60 to the second.
 */
using System.Numerics;
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Gameplay;

public sealed class JudgementPopupTests
{
    static TextScoreBonusEffect Popup(GameplayRig rig)
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        TemplateUi.MakeOverlayCanvas(canvas, 0);
        var go = new GameObject("Popup", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        var fx = GameplayTemplates.BuildJudgementPopup(go);
        // The controller reaches the popup through the map, so without this assignment a hit would
        // be judged but show no word here.
        rig.Map.textScoreBonusEffect = fx;
        return fx;
    }

    static BoxBase HitAt(GameplayRig rig, int lane, float aboveLine)
    {
        var box = rig.Spawn(lane, aboveLine);
        // The box has to settle before the tap, and the tap is only read in the step that follows;
        // the assertion makes sure that this one step judged it.
        rig.Settle();
        rig.Input.Tap(lane);
        rig.Step();
        Assert.True(box.isJudged);
        return box;
    }

    [Fact]
    public void Each_judgement_shows_its_word_and_the_streak_suffix_from_the_second_perfect()
    {
        using var rig = new GameplayRig();
        // With scrolling off, a box stays at the distance it was spawned at, and that distance
        // alone decides the judgement.
        rig.Driver.scroll = false;
        var fx = Popup(rig);
        HitAt(rig, 0, 0f);
        Assert.True(fx.gTextPerfect!.activeSelf);
        Assert.Equal("", fx.mainText!.text);
        HitAt(rig, 1, 0f);
        Assert.Equal(" x2", fx.mainText.text);
        HitAt(rig, 2, 0f);
        Assert.Equal(" x3", fx.mainText.text);
        // At 0.6 the box is outside the PERFECT band, so the word changes and the streak of 3
        // ends, taking the suffix with it.
        HitAt(rig, 3, 0.6f);
        Assert.True(fx.gTextGood!.activeSelf);
        Assert.False(fx.gTextPerfect.activeSelf);
        Assert.Equal("", fx.mainText.text);
        Assert.Equal(GameplayTemplates.GoodColor, fx.mainText.color);
    }

    [Fact]
    public void A_new_judgement_replaces_the_one_showing_and_its_word_lasts_a_second_from_then()
    {
        using var t = new TestWorld();
        var go = new GameObject("Popup", typeof(RectTransform));
        var fx = GameplayTemplates.BuildJudgementPopup(go);
        fx.PlayEffectByState(HitRating.COOL, "");
        t.Step(18);   // 0.3 s
        Assert.True(fx.gTextCool!.activeSelf);
        fx.PlayEffectByState(HitRating.BAD, "");
        Assert.False(fx.gTextCool.activeSelf);
        Assert.True(fx.gTextBad!.activeSelf);
        // The text starts again at half size for the new word; 45 steps later it has grown back to
        // full size.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), fx.mainText!.transform.localScale);
        t.Step(45);   // 1.05 s after the first: the first one's end must not hide the second word
        Assert.True(fx.gTextBad.activeSelf);
        Assert.Equal(Vector3.One, fx.mainText.transform.localScale);
        // 45 + 20 steps are about 1.08 s after the second word, just past its one second.
        t.Step(20);   // past 1.0 s after the second
        Assert.False(fx.gTextBad.activeSelf);
        Assert.Equal(0f, fx.mainText.color.a, 3);

        // The next popup sets the colour again: its alpha is back.
        fx.PlayEffectByState(HitRating.PERFECT, " x2");
        Assert.Equal(1f, fx.mainText.color.a);
        Assert.True(fx.gTextPerfect!.activeSelf);
    }

    [Fact]
    public void A_copied_popup_shows_its_own_words_in_the_same_colours()
    {
        using var t = new TestWorld();
        var go = new GameObject("Popup", typeof(RectTransform));
        var fx = GameplayTemplates.BuildJudgementPopup(go);
        // A copy must refer to its own children. References still pointing into the source would
        // light up the source's words, which the parent check and the last assertions would catch.
        var copy = EngineObject.Instantiate(go).GetComponent<TextScoreBonusEffect>()!;
        foreach (var g in GradeTable.Default.Rows)
        {
            var word = copy.WordOf(g.rating);
            // A grade without a word in the table must give null rather than some other grade's
            // object.
            if (g.word == null)
            {
                Assert.Null(word);
                continue;
            }
            Assert.NotNull(word);
            Assert.Same(copy.transform, word!.transform.parent);
            Assert.Equal(g.colour, copy.ColourOf(g.rating));
        }
        copy.PlayEffectByState(HitRating.GOOD, "");
        Assert.True(copy.gTextGood!.activeSelf);
        Assert.False(fx.gTextGood!.activeSelf);
        Assert.Equal(GameplayTemplates.GoodColor, copy.mainText!.color);
    }
}
