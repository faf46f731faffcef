/*
 * These tests guard feedback that is kept and reused instead of made anew: lane key moves, the
 * health bar's move, the score line and the streak suffixes. Each compares the reused result with
 * one that is made fresh, formatted the plain way or read from the bar's own share. The lane key
 * test runs a twin object beside the real key, frame by frame. Where a test touches static
 * settings or the current culture, it puts them back in a finally block.
 */
using System.Numerics;
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Ui;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>The hit feedback reuses its tweens and texts; what shows must stay what fresh ones would show.</summary>
public sealed class HitFeedbackReuseTests
{
    static ImageAnimate Key(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<SpriteRenderer>();
        var a = go.AddComponent<ImageAnimate>();
        var sprite = Sprite.Create(Texture2D.Solid(2, 2, Color.white), new BeatDuel.Engine.Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        a.spriteList = new[] { sprite, sprite };
        a.timeChange = 0.05f;
        return a;
    }

    // The lane key moves as they were made before they were kept: a new tween per move.
    static Tween FreshMove(Transform t, float y) =>
        Tweens.To(() => t.localPosition.Y, v => { var p = t.localPosition; p.Y = v; t.localPosition = p; }, y, HitFeedback.LaneKeyMoveSeconds).SetTarget(t);

    [Fact]
    public void Overlapping_dips_of_a_lane_key_move_it_exactly_as_fresh_tweens_would()
    {
        using var rig = new GameplayRig();
        var keys = new ImageAnimate?[4];
        for (int i = 0; i < 4; i++) keys[i] = Key("key" + i);
        rig.Gc.listTouchEffect = keys;
        var key = keys[1]!.transform;
        // The twin gets a fresh tween for each event, in the same frame as the real key, and so
        // serves as the reference position.
        var twin = new GameObject("twin").transform;

        // frame -> 'p' tap dip, 's' hold start, 'e' hold end
        var plan = new Dictionary<int, char> { [0] = 'p', [2] = 'p', [4] = 'p', [5] = 'p', [9] = 'p', [20] = 'p', [25] = 's', [40] = 'e', [41] = 'p', [43] = 'p', [44] = 's', [46] = 'e' };
        // The last event falls on frame 46, which leaves 23 more frames for the key to come back
        // to rest before the final check. The early taps are only 1 to 4 frames apart, so that
        // moves cut into each other.
        for (int f = 0; f < 70; f++)
        {
            if (plan.TryGetValue(f, out char what))
            {
                switch (what)
                {
                    case 'p':
                        rig.Gc.PlayTouchAnim(1);
                        // Down first, then back up once the dip completes. Nothing here kills the
                        // twin's earlier moves, so in an overlap an older dip can still start its
                        // own way up; the reused tween has to reproduce that as well.
                        FreshMove(twin, HitFeedback.LaneKeyDipY).OnComplete(() => FreshMove(twin, 0f));
                        break;
                    case 's':
                        rig.Gc.StartLoopTouchAnim(1);
                        // A hold goes down and stays there: no return is chained, and only the 'e'
                        // event brings the key back up.
                        FreshMove(twin, HitFeedback.LaneKeyDipY);
                        break;
                    default:
                        rig.Gc.StopLoopTouchAnime(1);
                        FreshMove(twin, 0f);
                        break;
                }
            }
            rig.Step();
            // Compared without a tolerance, after both have advanced by the same step, so even a
            // rounding difference in how the reused tween computes its position fails.
            Assert.Equal(twin.localPosition.Y, key.localPosition.Y);
        }
        Assert.Equal(0f, key.localPosition.Y);
    }

    [Fact]
    public void The_health_bar_follows_every_change_even_after_its_move_was_stopped_from_outside()
    {
        using var t = new TestWorld();
        // The rates and the maximum are static and shared between tests, so the bar starts from
        // known ones here, and the finally block clears up even after a failed assertion.
        StaticGameConfig.ResetToDefaults();
        try
        {
            var canvas = new GameObject("Canvas", typeof(RectTransform));
            TemplateUi.MakeOverlayCanvas(canvas, 0);
            var barGo = new GameObject("HealthBar", typeof(RectTransform));
            barGo.transform.SetParent(canvas.transform, false);
            var bar = GameplayTemplates.BuildHealthBar(barGo);
            // There is no stage at all here, so Reset has to manage with a null map.
            bar.Reset(null);
            for (int i = 0; i < 6; i++)
            {
                bar.Increase(1);
                // Only two frames between changes, so that a new target can arrive while the bar
                // is still moving to the last one.
                t.Step(2);
            }
            t.Step(40);
            Assert.Equal(bar.OpponentShare, bar.fillImage!.fillAmount, 5);
            Assert.Equal(1f - bar.OpponentShare, bar.iconSlider!.value, 5);

            bar.Decrease(3f);
            t.Step(5);
            // Kills by target, the way outside code could stop the move. The bar is not told, so
            // it may still hold a tween that is dead.
            Tweens.Kill(bar.fillImage);
            float stopped = bar.fillImage.fillAmount;
            t.Step(5);
            // Five frames without movement prove that the move really stopped; only then does the
            // next Decrease show that a new one can start.
            Assert.Equal(stopped, bar.fillImage.fillAmount);
            bar.Decrease(2f);
            t.Step(40);
            Assert.Equal(bar.OpponentShare, bar.fillImage.fillAmount, 5);
            Assert.Equal(1f - bar.OpponentShare, bar.iconSlider.value, 5);
        }
        finally { StaticGameConfig.ResetToDefaults(); }
    }

    [Theory]
    [InlineData(0, 0, 0f, "A", "B", 1f)]
    [InlineData(1234567, 7, 97.5f, "Rival Crew", "Trận Đấu", 1.25f)]
    [InlineData(-5, 1000, 33.333332f, null, null, 0.95f)]
    [InlineData(int.MaxValue, int.MinValue, 100f, "", "", 2f)]
    public void The_score_line_written_into_a_buffer_reads_as_its_format(int total, int misses, float accuracy, string? singer, string? song, float speed)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma and groups with dots, so any number formatted by the
            // current culture would show: 97.5 would read as 97,5 and 1,234,567 as 1.234.567.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            string expected = string.Format(System.Globalization.CultureInfo.InvariantCulture, GameUI.ScoreLineFormat,
                total.ToString("#,###0", System.Globalization.CultureInfo.InvariantCulture), misses,
                accuracy.ToString(System.Globalization.CultureInfo.InvariantCulture), singer ?? "", song ?? "", speed);
            // Null names must read as empty ones. The rows with int.MaxValue and int.MinValue give
            // the longest numbers the buffer has to take.
            Assert.Equal(expected, GameUI.ScoreLine(total, misses, accuracy, singer, song, speed));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void Streak_texts_made_with_a_chart_are_the_same_texts_and_longer_streaks_still_read_right()
    {
        using var t = new TestWorld();
        NumberText.PrepareStreaks(1500);
        var s = NumberText.StreakSuffix(1234);
        Assert.Equal(" x1234", s);
        // The same instance, not just equal text: the suffix is looked up, so showing a streak
        // within the prepared range makes no new string.
        Assert.Same(s, NumberText.StreakSuffix(1234));
        Assert.Equal(" x999", NumberText.StreakSuffix(999));
        NumberText.PrepareStreaks(int.MaxValue);   // a chart's note count is capped, not trusted
        // Five past the prepared range the suffix has to be built on demand, and must read the
        // same way.
        Assert.Equal(" x" + (NumberText.MaxPreparedStreak + 5), NumberText.StreakSuffix(NumberText.MaxPreparedStreak + 5));
        // A streak of 1 has no suffix; the first one shown is " x2".
        Assert.Equal("", NumberText.StreakSuffix(1));
    }
}
