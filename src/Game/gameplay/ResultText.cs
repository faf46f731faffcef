using System.Collections;
using System.Globalization;
using BeatDuel.Engine;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The report of a finished song on the result screen: the song line, the score against the high score,
/// the judgement counts with the accuracy, and for good plays the "top N%" line. All values are taken
/// when the report starts; numbers are written in the invariant culture.
/// </summary>
public sealed class ResultText
{
    public const string InfoSeparator = " - ";
    public const string ScoreFormat = "\nScore:{0} - <color=#FBEF73>High score: {1}</color>";
    /// <summary>The judgement line the game's grade table writes (each grade's label, colour and count, then the accuracy).</summary>
    public const string PerformFormat =
        "\n<color=#43FFED>Perfect:{0}</color> - <color=#44FF46>Good:{1}</color> - Cool:{2} - <color=#B3B3B3>Bad:{3}</color> - <color=#FF5F5F>Misses:{4}</color> - Accuracy:{5}%";
    public const string AccuracyFormat = "Accuracy:{0}%";
    public const string TopFormat = "\n<color=#4BCEFF>Top {0}% player</color>";
    /// <summary>The top line is shown only up to this percentage.</summary>
    public const int TopShownUpTo = 90;
    /// <summary>Log prefix of each line as it appears on the result screen.</summary>
    public const string LogPrefix = "result panel: ";
    public const string LineSound = "menuConfirm";

    public int topPercent;
    public string txtInfo = "";
    public string txtScore = "";
    public string txtPerform = "";
    public string txtTop = "";

    /// <summary>Whether the report has its fourth line.</summary>
    public bool ShowsTop => topPercent <= TopShownUpTo;

    /// <summary>The lines in the order they are written (three or four).</summary>
    public IReadOnlyList<string> Lines => ShowsTop ? new[] { txtInfo, txtScore, txtPerform, txtTop } : new[] { txtInfo, txtScore, txtPerform };

    /// <summary>200 − accuracy − perfect share, in 32-bit float, cut toward zero and kept within 1 to 99.</summary>
    public static int TopPercent(float accuracy, float perfectPercent)
    {
        float v = 200f - accuracy - perfectPercent;
        if (float.IsNaN(v)) return 99;
        int t = v >= int.MaxValue ? int.MaxValue : v <= int.MinValue ? int.MinValue : (int)v;
        return Math.Clamp(t, 1, 99);
    }

    /// <summary>"singer - song - difficulty"; a missing singer or song leaves out its part and its separator.</summary>
    public static string InfoLine(string? singer, string? songName, Difficulty difficulty)
    {
        var parts = new List<string>(3);
        if (!string.IsNullOrWhiteSpace(singer)) parts.Add(singer.Trim());
        if (!string.IsNullOrWhiteSpace(songName)) parts.Add(songName.Trim());
        parts.Add(difficulty.ToString());
        return string.Join(InfoSeparator, parts);
    }

    /// <summary>A whole number with its digits grouped by three ("1,500").</summary>
    public static string Number(int value) => value.ToString("#,###0", CultureInfo.InvariantCulture);

    /// <summary>A percentage as a decimal number without trailing zeros (97.5, 100).</summary>
    public static string Percent(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The judgement line: a part per grade of <paramref name="grades"/> in its order ("Label:count", in its
    /// colour when it has one), then the accuracy, joined by " - ". <paramref name="countsByRating"/> is indexed by rating.
    /// </summary>
    public static string PerformLine(GradeTable grades, ReadOnlySpan<int> countsByRating, float accuracy)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder("\n");
        foreach (var g in grades.Rows)
        {
            int n = (int)g.rating < countsByRating.Length ? countsByRating[(int)g.rating] : 0;
            if (g.resultColour != null) sb.Append("<color=").Append(g.resultColour).Append('>');
            sb.Append(g.resultLabel).Append(':').Append(n.ToString(inv));
            if (g.resultColour != null) sb.Append("</color>");
            sb.Append(InfoSeparator);
        }
        sb.Append(string.Format(inv, AccuracyFormat, Percent(accuracy)));
        return sb.ToString();
    }

    public static ResultText Build(string? singer, string? songName, Difficulty difficulty, int score, int savedHighScore,
        float accuracy, float perfectPercent, int perfect, int good, int cool, int bad, int misses)
    {
        Span<int> counts = stackalloc int[] { perfect, good, cool, bad, misses };
        return Build(singer, songName, difficulty, score, savedHighScore, accuracy, perfectPercent, GradeTable.Default, counts);
    }

    /// <summary>The report of a play judged by <paramref name="grades"/>, with its counters by rating.</summary>
    public static ResultText Build(string? singer, string? songName, Difficulty difficulty, int score, int savedHighScore,
        float accuracy, float perfectPercent, GradeTable grades, ReadOnlySpan<int> countsByRating)
    {
        var inv = CultureInfo.InvariantCulture;
        int high = Math.Max(savedHighScore, score);
        return new ResultText
        {
            topPercent = TopPercent(accuracy, perfectPercent),
            txtInfo = InfoLine(singer, songName, difficulty),
            txtScore = string.Format(inv, ScoreFormat, Number(score), Number(high)),
            txtPerform = PerformLine(grades, countsByRating, accuracy),
            txtTop = string.Format(inv, TopFormat, TopPercent(accuracy, perfectPercent)),
        };
    }

    /// <summary>The report of the play the game statics hold, for the level controller's current song; null without either.</summary>
    public static ResultText? ForFinishedPlay()
    {
        var gc = RunningPlay.ControllerOrNewest;
        if (gc == null) return null;
        var lc = gc.Services.Level;
        var song = lc != null ? lc.GetCurrentSong() : null;
        if (song is null) return null;
        return Build(song.singer, song.songName, lc!.gameDifficultMode, gc.score, GameStatic.getHighScore(song.id ?? ""),
            gc.GetAccuracy(), gc.GetPerfectPercent(), gc.playScore.grades, gc.playScore.Counts);
    }

    /// <summary>
    /// <paramref name="before"/> and then <paramref name="line"/> as <paramref name="text"/> lays them out,
    /// where a part of the line (between two " - ") that would wrap starts a line of its own in place of its
    /// separator: a wrapped line never ends with a dangling " -". The text is left showing the result.
    /// </summary>
    public static string WrapAtSeparators(Text text, string before, string line)
    {
        var parts = line.Split(InfoSeparator);
        string done = before + parts[0];
        text.text = done;
        int lines = text.GetLayout().lines.Count;
        for (int i = 1; i < parts.Length; i++)
        {
            string joined = done + InfoSeparator + parts[i];
            text.text = joined;
            int now = text.GetLayout().lines.Count;
            if (now > lines)
            {
                done += "\n" + parts[i];
                text.text = done;
                lines = text.GetLayout().lines.Count;
            }
            else
            {
                done = joined;
                lines = now;
            }
        }
        text.text = done;
        return done;
    }

    /// <summary>
    /// Writes the report into <paramref name="txtResult"/>: emptied, then one line a second (game time), each
    /// with the confirm sound and a log line; then <paramref name="onShown"/> runs. A routine of the result
    /// screen's component (<see cref="GameResultPanel"/>), which starts it when it becomes active while its
    /// report is not complete.
    /// </summary>
    public static IEnumerator ResultTextRoutine(Text? txtResult, Action? onShown)
    {
        var report = ForFinishedPlay();
        if (txtResult != null) txtResult.text = "";
        if (report is null)
        {
            Debug.LogWarning("Result: no finished play to report");
            onShown?.Invoke();
            yield break;
        }
        yield return new WaitForSeconds(1f);
        bool first = true;
        foreach (var line in report.Lines)
        {
            var audio = RunningPlay.Services.Audio;
            if (audio != null) audio.PlaySFX(LineSound);
            if (txtResult != null) txtResult.text = first ? line : WrapAtSeparators(txtResult, txtResult.text, line);
            first = false;
            Debug.Log(LogPrefix + line.TrimStart('\n'));
            yield return new WaitForSeconds(1f);
        }
        onShown?.Invoke();
        SongRunner.PlayOver();
    }
}
