using System.Globalization;

namespace BeatDuel.Engine;

/// <summary>
/// Keeps data echoed into the log short: a value from a file, a download or the remote configuration
/// may be megabytes long, and one log line must not carry it whole.
/// </summary>
public static class LogText
{
    /// <summary>The longest value a log line shows whole.</summary>
    public const int MaxValueLength = 200;

    /// <summary>The value itself when short; else its first <paramref name="max"/> characters and its full length.</summary>
    public static string Cut(string? value, int max = MaxValueLength)
    {
        if (value is null) return "null";
        if (value.Length <= max) return value;
        int keep = max;
        // Never split a surrogate pair: the half would not print.
        if (keep > 0 && char.IsHighSurrogate(value[keep - 1])) keep--;
        return value[..keep] + "... (" + value.Length.ToString(CultureInfo.InvariantCulture) + " characters)";
    }
}
