using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The rating bands of a touch. Windows are distances on the lane axis: a box moves
/// boxSpeed units per second, so below the cap the window W is 1 / defaultBoxSpeed seconds of travel.
/// </summary>
public static class Judgement
{
    public const float PerfectFraction = GradeTable.PerfectBand;
    public const float GoodFraction = GradeTable.GoodBand;
    public const float CoolFraction = GradeTable.CoolBand;

    /// <summary>W = min(maxTapArea, boxSpeed / defaultBoxSpeed).</summary>
    public static float HitWindow(float boxSpeed, float defaultBoxSpeed, float maxTapArea) =>
        MathF.Min(maxTapArea, boxSpeed / defaultBoxSpeed);

    /// <summary>
    /// Rates a box at world y <paramref name="boxY"/> against the line at <paramref name="lineY"/> in the
    /// game's table. Each band is [line − f·W, line + f·W], bounds included, tested from the narrowest.
    /// </summary>
    public static HitRating Rate(float boxY, float lineY, float w) => GradeTable.Default.Rate(boxY, lineY, w);
}
