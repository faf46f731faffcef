using BeatDuel.Engine;

namespace BeatDuel.Game.Songs;

/// <summary>
/// One row of the <see cref="GradeTable"/>: everything a rating is worth. Judgement, scoring, accuracy,
/// health, the popup and the result line all read it, so a new grade is one more row.
/// </summary>
/// <param name="rating">The rating this row describes.</param>
/// <param name="band">Half-width of its timing window as a share of the hit window W (the band is
/// [line − band·W, line + band·W], bounds included); null for a row without a window of its own: the
/// touch that every narrower band missed, or the miss.</param>
/// <param name="bonus">Score bonus b of a note judged so.</param>
/// <param name="streak">A streak grade: it grows the perfect streak, earns the streak on top of its bonus,
/// shows the streak on its popup and sparks the touch effect. Any other row ends the streak.</param>
/// <param name="accuracyWeight">Share of a note this grade counts for in the accuracy (1 is a full note).</param>
/// <param name="health">Health change per note (per length unit for a missed long note): above 0 a gain, below 0 a loss.</param>
/// <param name="word">The popup's word (its picture); null for a row without a popup.</param>
/// <param name="colour">Colour of the popup's word and streak label.</param>
/// <param name="resultLabel">Its name on the result line ("Perfect:12").</param>
/// <param name="resultColour">Rich-text colour of its part of the result line; null for plain text.</param>
/// <param name="logKey">Its key on the play's result log line ("perfect=12").</param>
/// <param name="isMiss">The row a missed note or a wrong tap counts under.</param>
public sealed record Grade(
    HitRating rating,
    float? band,
    int bonus,
    bool streak,
    float accuracyWeight,
    int health,
    string? word,
    Color colour,
    string resultLabel,
    string? resultColour,
    string logKey,
    bool isMiss = false);
