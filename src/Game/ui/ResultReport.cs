using System.Globalization;

namespace BeatDuel.Game;

/// <summary>
/// The four lines of a finished song's report: the song, the score against the high score, the
/// judgement counts with the accuracy, and the top-percent line (shown only for a top of 90 or
/// better). Numbers are written in the current culture, as the player reads them.
/// </summary>
public sealed class ResultReport
{
    public const int TopLineLimit = 90;

    public string txtInfo = "";
    public string txtScore = "";
    public string txtPerform = "";
    public string txtTop = "";
    public int topPercent;

    public bool ShowsTopLine => topPercent <= TopLineLimit;

    /// <summary>200 − accuracy − perfect percentage, truncated toward zero and kept within 1…99.</summary>
    public static int TopPercent(float accuracy, float perfectPercent)
    {
        float raw = 200f - accuracy - perfectPercent;
        int top = float.IsFinite(raw) ? (int)Math.Clamp(MathF.Truncate(raw), -1000f, 1000f) : 99;
        return Math.Clamp(top, 1, 99);
    }

    public static ResultReport Build(string? singer, string? songName, Difficulty difficulty, int score, int savedHighScore,
        int perfect, int good, int cool, int bad, int misses, float accuracy, float perfectPercent)
    {
        var c = CultureInfo.CurrentCulture;
        int high = Math.Max(savedHighScore, score);
        var r = new ResultReport { topPercent = TopPercent(accuracy, perfectPercent) };
        r.txtInfo = (singer ?? "") + " - " + (songName ?? "") + " - " + DifficultyName(difficulty);
        r.txtScore = "\nScore:" + StringUtils.getNumberDot(score) + " - <color=#FBEF73>High score: " + StringUtils.getNumberDot(high) + "</color>";
        r.txtPerform = string.Format(c,
            "\n<color=#43FFED>Perfect:{0}</color> - <color=#44FF46>Good:{1}</color> - Cool:{2} - <color=#B3B3B3>Bad:{3}</color> - <color=#FF5F5F>Misses:{4}</color> - Accuracy:{5}%",
            perfect, good, cool, bad, misses, accuracy);
        r.txtTop = string.Format(c, "\n<color=#4BCEFF>Top {0}% player</color>", r.topPercent);
        return r;
    }

    public static string DifficultyName(Difficulty d) => d switch
    {
        Difficulty.easy => "easy",
        Difficulty.hard => "hard",
        _ => "normal",
    };

    /// <summary>The whole report as it reads when every line has been written.</summary>
    public string FullText => txtInfo + txtScore + txtPerform + (ShowsTopLine ? txtTop : "");
}
