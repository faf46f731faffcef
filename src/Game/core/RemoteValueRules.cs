using System.Globalization;

namespace BeatDuel.Game.Core;

/// <summary>
/// The values a remote key may take. A remote value outside its range (a divisor of 0, a clamp whose
/// upper end falls below its lower one, a difficulty that does not exist) would break the game, so the
/// load keeps the field's current value instead. Keys without a rule take any value of their type.
/// </summary>
public static class RemoteValueRules
{
    readonly record struct Rule(string Key, double Min, bool MinExclusive, double Max);

    static readonly Rule[] rules =
    {
        // Divisors and scale factors of the note speed, note size and touch windows.
        new("DBSPEED", 0, true, double.MaxValue),
        new("DBSIZE", 0, true, double.MaxValue),
        new("MAXMTTAREA", 0, true, double.MaxValue),
        new("OBOXT", 0, true, double.MaxValue),
        // Health is shown as a fraction of the maximum; a long note's count is clamped to 1..value.
        new("MAXHEL", 1, false, int.MaxValue),
        new("MAXHLNC", 1, false, int.MaxValue),
        // Counted in beats: 0 would switch every frame (and divide by zero in the turn switch).
        new("CTSBTCHPL", 1, false, int.MaxValue),
        new("NUMBCFCHAR", 1, false, int.MaxValue),
        new("HINSAM", 0, false, int.MaxValue),
        new("HDCSAM", 0, false, int.MaxValue),
        // Gaps, thresholds and counts.
        new("TBTAVIDEO", 0, false, int.MaxValue),
        new("TBTAVIDEO2", 0, false, int.MaxValue),
        new("NTPGCSADS", 0, false, int.MaxValue),
        new("TPGSCSA", 0, false, int.MaxValue),
        new("NUMLVSBING", 0, false, int.MaxValue),
        new("NATUSONG", 0, false, int.MaxValue),
        new("NSTUSONG", 0, false, int.MaxValue),
        new("MAXWSIGAME", 0, false, int.MaxValue),
        new("SDWEEKSRT", 0, false, int.MaxValue),
        // A difficulty value: easy 0, normal 1, hard 2.
        new("DGDMODE", 0, false, 2),
        new("MINTCF", 0, false, double.MaxValue),
        new("MINDCF", 0, false, double.MaxValue),
        new("MINTSOAMN", 0, false, double.MaxValue),
    };

    /// <summary>Whether <paramref name="value"/> is allowed for <paramref name="key"/>.</summary>
    public static bool Accepts(string key, double value)
    {
        if (double.IsNaN(value) || double.IsInfinity(value)) return false;
        foreach (var r in rules)
        {
            if (!string.Equals(r.Key, key, StringComparison.Ordinal)) continue;
            bool aboveMin = r.MinExclusive ? value > r.Min : value >= r.Min;
            return aboveMin && value <= r.Max;
        }
        return true;
    }

    /// <summary>The allowed range in words, for the log line of a refused value.</summary>
    public static string Describe(string key)
    {
        foreach (var r in rules)
        {
            if (!string.Equals(r.Key, key, StringComparison.Ordinal)) continue;
            string min = (r.MinExclusive ? "> " : ">= ") + r.Min.ToString(CultureInfo.InvariantCulture);
            return r.Max >= int.MaxValue ? min : min + " and <= " + r.Max.ToString(CultureInfo.InvariantCulture);
        }
        return "any value";
    }
}
