using Xunit;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Gameplay;

public sealed class PlayScoreTests
{
    static HitRating R(char c) => c switch
    {
        'P' => HitRating.PERFECT,
        'G' => HitRating.GOOD,
        'C' => HitRating.COOL,
        _ => HitRating.BAD,
    };

    // A play as letters: P G C B a rating, M a miss. Counters and the streak after it.
    [Theory]
    [InlineData("", 0, 0, 0, 0, 0, 0)]
    [InlineData("PPP", 3, 0, 0, 0, 0, 3)]
    [InlineData("PPG", 2, 1, 0, 0, 0, 0)]
    [InlineData("PPMP", 3, 0, 0, 0, 1, 1)]
    [InlineData("PCBP", 2, 0, 1, 1, 0, 1)]
    [InlineData("MMPP", 2, 0, 0, 0, 2, 2)]
    [InlineData("PPPB", 3, 0, 0, 1, 0, 0)]
    public void Ratings_and_misses_count_and_only_perfects_in_a_row_grow_the_streak(string play, int perfect, int good, int cool, int bad, int miss, int streak)
    {
        var s = new PlayScore();
        foreach (char c in play)
            if (c == 'M') s.CountMiss();
            else s.CountRating(R(c));
        Assert.Equal((perfect, good, cool, bad, miss, streak),
            (s.perfectCount, s.goodCount, s.coolCount, s.badCount, s.missCount, s.perfectStreak));
        Assert.Equal(play.Length, s.JudgedCount);
        Assert.Equal(ScoreRules.Accuracy(perfect, good, cool, bad, miss), s.Accuracy);
    }

    [Theory]
    [InlineData("PPP", 'P', 5)]   // streak 3 + 2
    [InlineData("PPM", 'P', 2)]   // a miss ended the streak
    [InlineData("PP", 'G', 2)]
    [InlineData("PP", 'C', 1)]
    [InlineData("PP", 'B', 0)]
    public void The_touch_bonus_reads_the_streak_so_far(string before, char rating, int bonus)
    {
        var s = new PlayScore();
        foreach (char c in before)
            if (c == 'M') s.CountMiss();
            else s.CountRating(R(c));
        Assert.Equal(bonus, s.TouchedBonus(R(rating)));
    }

    [Fact]
    public void Points_are_handed_on_once_and_a_reset_starts_from_nothing()
    {
        var s = new PlayScore { score = 40 };
        Assert.Equal(40, s.TakeScoreToReport());
        Assert.Equal(0, s.TakeScoreToReport());
        s.score = 65;
        Assert.Equal(25, s.TakeScoreToReport());   // only what came after the last hand-over (a revival's play)

        s.CountRating(HitRating.PERFECT);
        s.CountBoxPass(isPlayer: true);
        s.CountBoxInScreen();
        s.Reset();
        Assert.Equal((0, 0, 0, 0, 0), (s.score, s.perfectCount, s.perfectStreak, s.boxPassCount, s.boxInScreenCount));
        s.score = 10;
        Assert.Equal(10, s.TakeScoreToReport());   // nothing counts as handed on after a reset
    }

    [Fact]
    public void Passed_boxes_count_all_and_the_players_apart_for_the_perfect_share()
    {
        var s = new PlayScore();
        s.CountBoxPass(true);
        s.CountBoxPass(false);
        s.CountBoxPass(true);
        s.CountRating(HitRating.PERFECT);
        Assert.Equal((3, 2), (s.boxPassCount, s.playerBoxPassCount));
        Assert.Equal(50f, s.PerfectPercent);
    }

    [Theory]
    [InlineData(false, 0f, 1f)]
    [InlineData(false, 3f, 1f)]    // the player's note heals whatever the stage's damage
    [InlineData(true, 0f, 0f)]     // a stage without enemy damage: the opponent's notes cost nothing
    [InlineData(true, 1.5f, -1.5f)]
    [InlineData(true, -2f, 0f)]    // a negative damage is no damage
    public void A_first_touch_heals_the_player_or_costs_the_stages_enemy_damage(bool opponent, float enemyDamage, float change) =>
        Assert.Equal(change, PlayHealth.TouchHealth(opponent, enemyDamage));

    [Theory]
    [InlineData(15, 30, 1, 1, 16)]
    [InlineData(29, 30, 1, 3, 30)]       // capped at the maximum
    [InlineData(30, 30, 1, 1, 30)]
    [InlineData(0, 30, 0, 1, 0)]
    [InlineData(5, -1, 1, 1, 0)]         // a maximum below 0 gives 0, not the maximum
    public void A_gain_is_amount_times_rate_within_the_bar(int health, int max, int amount, int rate, int after) =>
        Assert.Equal(after, PlayHealth.HealthAfterGain(health, max, amount, rate));

    [Theory]
    [InlineData(15, 30, 1f, 2, 13)]
    [InlineData(15, 30, 0.7f, 2, 14)]    // trunc(1.4)
    [InlineData(15, 30, 0.4f, 2, 15)]    // trunc(0.8): nothing
    [InlineData(1, 30, 5f, 2, 0)]        // never below 0
    [InlineData(15, 30, -3f, 2, 21)]     // a negative loss heals
    [InlineData(28, 30, -3f, 2, 30)]     // ... up to the maximum
    public void A_loss_is_the_truncated_rate_times_amount_within_the_bar(int health, int max, float amount, int rate, int after) =>
        Assert.Equal(after, PlayHealth.HealthAfterLoss(health, max, amount, rate));
}
