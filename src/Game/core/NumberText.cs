using System.Globalization;

namespace BeatDuel.Game.Core;

/// <summary>
/// Cached decimal texts of small counts and of the streak suffix " x2".." x999", so a hit or a
/// health change does not build a string.
/// </summary>
public static class NumberText
{
    public const int CacheSize = 1000;
    static readonly string?[] plain = new string?[CacheSize];
    /// <summary>The most streak texts made ahead for one chart.</summary>
    public const int MaxPreparedStreak = 20_000;
    static string?[] streak = new string?[CacheSize];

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
        var cache = streak;
        if (perfectStreak < cache.Length)
            return cache[perfectStreak] ??= " x" + perfectStreak.ToString(CultureInfo.InvariantCulture);
        return " x" + perfectStreak.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Makes the streak texts up to <paramref name="longestStreak"/> now (a chart's note count), so none is built during play.</summary>
    public static void PrepareStreaks(int longestStreak)
    {
        int n = Math.Min(longestStreak, MaxPreparedStreak) + 1;
        if (n > streak.Length)
        {
            var grown = new string?[n];
            Array.Copy(streak, grown, streak.Length);
            streak = grown;
        }
        for (int i = 2; i < n; i++) streak[i] ??= " x" + i.ToString(CultureInfo.InvariantCulture);
    }
}
