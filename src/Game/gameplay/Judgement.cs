using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The rating bands of a touch. Windows are distances on the lane axis: a box moves
/// boxSpeed units per second, so below the cap the window W is 1 / defaultBoxSpeed seconds of travel.
/// </summary>
public static class Judgement
{
    public const float PerfectFraction = 0.5f;
    public const float GoodFraction = 0.75f;
    public const float CoolFraction = 0.9f;

    /// <summary>W = min(maxTapArea, boxSpeed / defaultBoxSpeed).</summary>
    public static float HitWindow(float boxSpeed, float defaultBoxSpeed, float maxTapArea) =>
        MathF.Min(maxTapArea, boxSpeed / defaultBoxSpeed);

    /// <summary>
    /// Rates a box at world y <paramref name="boxY"/> against the line at <paramref name="lineY"/>.
    /// Each band is [line − f·W, line + f·W], bounds included, tested from the narrowest.
    /// </summary>
    public static HitRating Rate(float boxY, float lineY, float w)
    {
        if (Within(boxY, lineY, PerfectFraction * w)) return HitRating.PERFECT;
        if (Within(boxY, lineY, GoodFraction * w)) return HitRating.GOOD;
        if (Within(boxY, lineY, CoolFraction * w)) return HitRating.COOL;
        return HitRating.BAD;
    }

    static bool Within(float b, float t, float half) => b >= t - half && b <= t + half;
}
