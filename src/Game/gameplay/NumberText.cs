using System.Globalization;

namespace BeatDuel.Game;

/// <summary>
/// Cached decimal texts of small counts and of the streak suffix " x2".." x999", so a hit or a
/// health change does not build a string.
/// </summary>
public static class NumberText
{
    public const int CacheSize = 1000;
    static readonly string?[] plain = new string?[CacheSize];
    static readonly string?[] streak = new string?[CacheSize];

    /// <summary>The value in decimal (invariant culture).</summary>
    public static string Of(int value)
    {
        if (value >= 0 && value < CacheSize)
            return plain[value] ??= value.ToString(CultureInfo.InvariantCulture);
        return value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>" x" followed by the streak from 2 on; empty below.</summary>
    public static string StreakSuffix(int perfectStreak)
    {
        if (perfectStreak < 2) return "";
        if (perfectStreak < CacheSize)
            return streak[perfectStreak] ??= " x" + perfectStreak.ToString(CultureInfo.InvariantCulture);
        return " x" + perfectStreak.ToString(CultureInfo.InvariantCulture);
    }
}
