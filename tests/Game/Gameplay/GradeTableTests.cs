/*
 * Tests how a GradeTable turns the distance of a touch into a rating, and how that rating's row
 * drives score, accuracy, health, popup and result text. WithSick puts one more grade in front of
 * the default rows, and the tests follow it first through PlayScore, ResultText and PlayHealth
 * directly and then through a GameplayRig with real touches. Each of them has to be given the same
 * table, and the score is reset after its table is set. PlayHealthTests covers the health model
 * alone and the way a HealthBar follows it, lets it go or is replaced.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>
/// The grade table: the game's own rows give the lines it always gave, a table that cannot judge is
/// refused, and a grade added in a fixture (a rating value, one row, its popup word) is judged, scored,
/// counted in the accuracy, applied to health, popped up and reported without touching any reader.
/// </summary>
public sealed class GradeTableTests
{
    // The added grade: in the game it would be a new value of the enum.
    const HitRating SICK = (HitRating)5;
    static readonly Color SickColour = new(1f, 0f, 1f, 1f);

    /// <summary>The game's table with SICK before PERFECT: a quarter-window band, bonus 3 on the streak, health 2.</summary>
    static GradeTable WithSick()
    {
        // Placed first because rows are tried in order and its 0.25 band lies inside the 0.5 band
        // of PERFECT, which would otherwise take every touch meant for it.
        var rows = new List<Grade> { new(SICK, 0.25f, 3, true, 1f, 2, "SICK", SickColour, "Sick", "#FF00FF", "sick") };
        foreach (var g in GradeTable.Default.Rows) rows.Add(g);
        return new GradeTable(rows);
    }

    /// <summary>
    /// The accuracy is an input here, not worked out from the counts; only the text is under test.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 100f)]
    [InlineData(12, 3, 1, 0, 2, 81.94f)]
    [InlineData(1500, 20, 7, 1, 0, 99.39f)]
    public void The_games_table_writes_the_judgement_line_it_always_wrote(int p, int g, int c, int b, int m, float accuracy)
    {
        Span<int> counts = stackalloc int[] { p, g, c, b, m };
        // The invariant culture keeps the expected text the same on a machine whose language
        // writes numbers differently.
        var expected = string.Format(System.Globalization.CultureInfo.InvariantCulture, ResultText.PerformFormat, p, g, c, b, m, ResultText.Percent(accuracy));
        Assert.Equal(expected, ResultText.PerformLine(GradeTable.Default, counts, accuracy));
        // The overload that takes separate counts has to write the same line as the one that takes
        // a table and a span.
        Assert.Equal(expected, ResultText.Build("s", "n", Difficulty.hard, 1, 0, accuracy, 0f, p, g, c, b, m).txtPerform);
    }

    /// <summary>
    /// Each case breaks one rule of a usable table: exactly one miss row, no rating twice, no
    /// negative rating, and a touch row without a band that comes after all banded ones. The second
    /// miss row uses rating 6 so that it is not refused as a repeated rating instead.
    /// </summary>
    public static TheoryData<string, Grade[]> Broken => new()
    {
        { "no miss row", [Row(HitRating.PERFECT, 0.5f), Row(HitRating.BAD, null)] },
        { "two miss rows", [Row(HitRating.BAD, null), Miss(HitRating.MISS), Miss((HitRating)6)] },
        { "a rating twice", [Row(HitRating.PERFECT, 0.5f), Row(HitRating.PERFECT, 0.7f), Row(HitRating.BAD, null), Miss(HitRating.MISS)] },
        { "a band after the unbanded touch", [Row(HitRating.BAD, null), Row(HitRating.GOOD, 0.7f), Miss(HitRating.MISS)] },
        { "no unbanded touch", [Row(HitRating.PERFECT, 0.5f), Miss(HitRating.MISS)] },
        { "a negative rating", [Row((HitRating)(-1), null), Miss(HitRating.MISS)] },
    };

    /// <summary>
    /// A touch row; a null band makes it take whatever touch the bands before it left over.
    /// </summary>
    static Grade Row(HitRating r, float? band) => new(r, band, 0, false, 0.5f, 1, r.ToString(), Color.white, r.ToString(), null, r.ToString());
    /// <summary>
    /// Has a null band as well, so only isMiss tells it from the unbanded touch row.
    /// </summary>
    static Grade Miss(HitRating r) => new(r, null, 0, false, 0f, -1, null, Color.white, "Misses", null, "miss", isMiss: true);

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_table_that_cannot_judge_is_refused(string why, Grade[] rows)
    {
        // The constructor itself refuses the rows, so a table that cannot judge never reaches a
        // play.
        Assert.Throws<ArgumentException>(() => new GradeTable(rows));
        Assert.NotEmpty(why);
    }

    /// <summary>
    /// The line is at -2.9 and the window is 1, so bands and offsets are in the same units. The
    /// distance counts on both sides: -0.26 is just past the quarter band and falls to PERFECT, 0.5
    /// is still PERFECT, and 3 is past every band and ends at BAD.
    /// </summary>
    [Theory]
    [InlineData(0f, SICK)]
    [InlineData(0.25f, SICK)]            // bounds included
    [InlineData(-0.26f, HitRating.PERFECT)]
    [InlineData(0.5f, HitRating.PERFECT)]
    [InlineData(0.9f, HitRating.COOL)]
    [InlineData(3f, HitRating.BAD)]
    public void An_added_band_is_judged_before_the_wider_ones(float offset, HitRating expected) =>
        Assert.Equal(expected, WithSick().Rate(-2.9f + offset, -2.9f, 1f));

    [Fact]
    public void An_added_grade_is_counted_scored_weighed_applied_and_reported_by_its_row()
    {
        var grades = WithSick();
        var s = new PlayScore { grades = grades };
        s.Reset();
        s.CountRating(SICK);
        s.CountRating(HitRating.PERFECT);
        Assert.Equal(2, s.perfectStreak);                 // a streak grade grows the streak
        Assert.Equal(2 + 3, s.TouchedBonus(SICK));          // streak + its bonus
        s.CountRating(HitRating.GOOD);
        s.CountMiss();
        // GOOD and the miss follow the two streak grades, so the streak of 2 is back at 0 while
        // the counts stay.
        Assert.Equal((1, 1, 1, 1, 0), (s.CountOf(SICK), s.perfectCount, s.goodCount, s.missCount, s.perfectStreak));
        Assert.Equal(4, s.JudgedCount);
        Assert.Equal(68.75f, s.Accuracy);                    // (1 + 1 + 0.75 + 0) / 4

        // The text follows the order of the rows, so Sick comes first, and a grade with a count of
        // 0 is still listed.
        var report = ResultText.Build("Ada", "Song", Difficulty.normal, 10, 0, s.Accuracy, 0f, grades, s.Counts);
        Assert.Equal("\n<color=#FF00FF>Sick:1</color> - <color=#43FFED>Perfect:1</color> - <color=#44FF46>Good:1</color> - Cool:0"
            + " - <color=#B3B3B3>Bad:0</color> - <color=#FF5F5F>Misses:1</color> - Accuracy:68.75%", report.txtPerform);

        var health = new PlayHealth { config = new PlayConfig { healthIncreaseRate = 1, healthDecreaseRate = 2 } };
        // Health starts at half of the maximum, 15 of 30.
        health.Reset(30, 1f);
        // False means the player is still alive after the change.
        Assert.False(health.Apply(grades[SICK], 1));
        Assert.Equal(17, health.health);                    // its row gains 2
        health.Apply(grades.Miss, 3);
        Assert.Equal(11, health.health);                    // a miss of 3 units × the decrease rate
    }

    [Fact]
    public void An_added_grade_plays_through_the_controller_and_pops_up_its_own_word()
    {
        using var rig = new GameplayRig(8f);
        // The notes stand still, so each box is judged at exactly the distance it was spawned at.
        rig.Driver.scroll = false;
        var grades = WithSick();
        // The table has to be in place before the first touch, and the popup below is built from
        // the same one; a popup without the SICK row would have no word to show.
        rig.Gc.playScore.grades = grades;
        rig.Gc.playScore.Reset();
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        TemplateUi.MakeOverlayCanvas(canvas, 0);
        var go = new GameObject("Popup", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        var popup = GameplayTemplates.BuildJudgementPopup(go, grades);
        rig.Map.textScoreBonusEffect = popup;

        var sick = rig.Spawn(0, 0f);
        var perfect = rig.Spawn(1, 0.4f);    // W = 1 at the default speed: past the quarter band
        // A touch before a new box has passed its first fixed step would be undone.
        rig.Settle();
        rig.Input.Tap(0);
        rig.Step();
        Assert.Equal(SICK, sick.hitRating);
        Assert.True(popup.WordOf(SICK)!.activeSelf);
        Assert.Equal("SICK", popup.WordOf(SICK)!.GetComponent<Text>()!.text);
        Assert.Equal(SickColour, popup.mainText!.color);
        rig.Input.Tap(1);
        rig.Step();
        Assert.Equal(HitRating.PERFECT, perfect.hitRating);
        // The popup shows one word at a time: the next judgement hides the word before it.
        Assert.False(popup.WordOf(SICK)!.activeSelf);
        Assert.True(popup.gTextPerfect!.activeSelf);
        Assert.Equal(" x2", popup.mainText.text);

        Assert.Equal((1, 1, 2), (rig.Gc.playScore.CountOf(SICK), rig.Gc.perfectCount, rig.Gc.perfectStreak));
        // Normal difficulty (k = 1): SICK b = streak 1 + 3, PERFECT b = streak 2 + 2; each (b + k + 1) = 6.
        Assert.Equal(6 + 6, rig.Gc.score);
        // Start at 15, then SICK adds 2 and PERFECT adds 1.
        Assert.Equal(15 + 2 + 1, rig.Bar.health);
        Assert.Equal(100f, rig.Gc.GetAccuracy());
        // The log line uses each row's own key and the table's order, so sick stands before
        // perfect.
        Assert.EndsWith(" accuracy=100.00 sick=1 perfect=1 good=0 cool=0 bad=0 miss=0", SongRunner.ResultLine(rig.Gc));
    }
}

/// <summary>The health model the play owns and the bar that follows it.</summary>
public sealed class PlayHealthTests
{
    [Fact]
    public void A_play_reads_its_rates_from_the_snapshot_it_was_given()
    {
        using var t = new TestWorld();
        // Has to be taken before the two changes below, as it keeps the values of this moment.
        var h = new PlayHealth { config = PlayConfig.Snapshot() };
        StaticGameConfig.healthDecreaseRate = 5;        // a remote value landing mid-song
        StaticGameConfig.defaultMaxHealth = 90;
        h.Reset(0, 1f);
        // A first argument of 0 takes the maximum from the configuration: 30 in the snapshot, with
        // half of it as the start.
        Assert.Equal((30, 15), (h.maxHealth, h.health));
        // One unit costs 2 at the snapshot's rate, so 15 becomes 13; the later rate of 5 would
        // have left 10.
        h.Decrease(1);
        Assert.Equal(13, h.health);
        var live = new PlayHealth();                     // outside any play: the class-wide values of the moment
        live.Reset(0, 1f);
        Assert.Equal(90, live.maxHealth);
    }

    [Fact]
    public void The_bar_follows_its_model_and_a_bar_let_go_keeps_its_numbers_and_raises_nothing()
    {
        using var t = new TestWorld();
        var bar = new GameObject("Bar").AddComponent<HealthBar>();
        bar.txtHealth = new GameObject("Text", typeof(RectTransform)).AddComponent<Text>();
        int deaths = 0;
        bar.onDie += () => deaths++;
        var model = new PlayHealth();
        // Followed before the reset, so the text "5" can only come from the model telling the bar.
        bar.Follow(model);
        model.Reset(10, 1f);
        Assert.Equal("5", bar.txtHealth.text);
        // 3 units at a rate of 2 cost 6 of the 5 left: health stops at 0, the call returns true
        // and onDie is raised once.
        Assert.True(model.Decrease(3));
        Assert.Equal((0, 1), (bar.health, deaths));
        model.RefillFull();
        Assert.Equal("10", bar.txtHealth.text);

        // The bar keeps a copy of the last numbers, so emptying the model afterwards changes
        // neither its health nor its text and raises no second death.
        bar.Unfollow();
        Assert.Equal((10, 10), (bar.health, bar.maxHealth));
        model.Decrease(100);
        Assert.Equal(1, deaths);
        Assert.Equal((10, "10"), (bar.health, bar.txtHealth.text));
    }

    [Fact]
    public void A_bar_put_in_place_of_the_plays_bar_takes_over_its_health_and_the_old_one_stops_following()
    {
        using var rig = new GameplayRig(8f);
        int oldDeaths = 0;
        rig.Bar.onDie += () => oldDeaths++;
        rig.Gc.MissNote(1);
        Assert.Equal(13, rig.Bar.health);
        var other = new GameObject("Other").AddComponent<HealthBar>();
        other.Reset(rig.Map);
        // The play goes on with the new bar's own health: it was reset to 15, so the next miss
        // gives 13, where carrying on from the old bar's 13 would give 11.
        rig.Gc.healthBar = other;
        rig.Gc.MissNote(1);
        Assert.Equal((13, 13), (rig.Bar.health, other.health));
        rig.Gc.MissNote(100);
        Assert.Equal(0, other.health);
        // The old bar still shows its last 13 and its onDie stays silent, though the play's health
        // has just run out.
        Assert.Equal((13, 0), (rig.Bar.health, oldDeaths));
    }
}
