using System.Globalization;
using System.Text;
using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>Number and time formatting for labels, and two small lookups.</summary>
public static class GeneralUtils
{
    /// <summary>Whole number grouped by the current culture (a display text).</summary>
    public static string FormatGroupedNumber(double value) => string.Format(CultureInfo.CurrentCulture, "{0:#,###0}", value);

    static void Split(int t, out int days, out int hours, out int minutes, out int secs)
    {
        days = t / 86400;
        hours = t / 3600 - 24 * days;
        minutes = (t - 3600 * hours) / 60 - 1440 * days;
        secs = t - 86400 * days - 3600 * hours - 60 * minutes;
    }

    /// <summary>Seconds as "1d 1h 1m 1sec"; zero days, hours and minutes are left out.</summary>
    public static string FormatDuration(int seconds)
    {
        Split(seconds, out int days, out int hours, out int minutes, out int secs);
        var sb = new StringBuilder(20);
        if (seconds >= 86400) sb.Append(days.ToString(CultureInfo.InvariantCulture)).Append("d ");
        if (hours > 0) sb.Append(hours.ToString(CultureInfo.InvariantCulture)).Append("h ");
        if (minutes > 0) sb.Append(minutes.ToString(CultureInfo.InvariantCulture)).Append("m ");
        sb.Append(secs.ToString(CultureInfo.InvariantCulture)).Append("sec");
        return sb.ToString();
    }

    /// <summary>Seconds as a clock, "01:15" or "1:01:01"; units that are 0 are left out, days and hours are not padded.</summary>
    public static string FormatClockTime(int seconds)
    {
        Split(seconds, out int days, out int hours, out int minutes, out int secs);
        var sb = new StringBuilder(16);
        if (seconds >= 86400) sb.Append(days.ToString(CultureInfo.InvariantCulture)).Append(':');
        if (hours > 0) sb.Append(hours.ToString(CultureInfo.InvariantCulture)).Append(':');
        if (minutes is >= 1 and <= 9) sb.Append('0');
        if (minutes > 0) sb.Append(minutes.ToString(CultureInfo.InvariantCulture)).Append(':');
        if (secs <= 9) sb.Append('0');
        sb.Append(secs.ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>Whether the list holds the id, ignoring letter case by ordinal rules (the same under every culture).</summary>
    public static bool ContainsIgnoreCase(string[]? list, string? value)
    {
        if (list is null) return false;
        for (int i = 0; i < list.Length; i++)
            if (string.Equals(list[i], value, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Whether the animator's state machine has a parameter of exactly this name (letter case matters).</summary>
    public static bool HasParameter(string paramName, Animator? animator)
    {
        if (animator == null) return false;
        var parameters = animator.parameters;
        for (int i = 0; i < parameters.Length; i++)
            if (string.Equals(parameters[i].name, paramName, StringComparison.Ordinal)) return true;
        return false;
    }
}
