using System.Globalization;

namespace BeatDuel.Game.Core;

/// <summary>
/// Decimal texts of small counts and the streak suffixes " x2".." x999" (tables made once, the same for
/// every run), and longer streak suffixes made ahead per run for the chart about to play, so a hit or a
/// health change does not build a string.
/// </summary>
public static class NumberText
{
    public const int CacheSize = 1000;
    static readonly string[] plain = Build(i => i.ToString(CultureInfo.InvariantCulture));
    static readonly string[] shortStreak = Build(i => i < 2 ? "" : " x" + i.ToString(CultureInfo.InvariantCulture));
    /// <summary>The most streak texts made ahead for one chart.</summary>
    public const int MaxPreparedStreak = 20_000;

    // The run's streak texts from CacheSize on, up to the longest chart prepared (index = streak).
    sealed class State
    {
        public string?[] streak = Array.Empty<string?>();
    }

    static string[] Build(Func<int, string> text)
    {
        var t = new string[CacheSize];
        for (int i = 0; i < t.Length; i++) t[i] = text(i);
        return t;
    }

    /// <summary>The value in decimal (invariant culture).</summary>
    public static string Of(int value)
    {
        if (value >= 0 && value < CacheSize) return plain[value];
        return value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>" x" followed by the streak from 2 on; empty below.</summary>
    public static string StreakSuffix(int perfectStreak)
    {
        if (perfectStreak < 2) return "";
        if (perfectStreak < CacheSize) return shortStreak[perfectStreak];
        // Outside a run there is no cache to keep: the text is built.
        var cache = GameContext.CurrentIfAny?.Part<State>().streak;
        if (cache is not null && perfectStreak < cache.Length)
            return cache[perfectStreak] ??= " x" + perfectStreak.ToString(CultureInfo.InvariantCulture);
        return " x" + perfectStreak.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Makes the streak texts up to <paramref name="longestStreak"/> now (a chart's note count), so none is built during play.</summary>
    public static void PrepareStreaks(int longestStreak)
    {
        var s = GameContext.Current.Part<State>();
        int n = Math.Min(longestStreak, MaxPreparedStreak) + 1;
        var streak = s.streak;
        if (n > streak.Length)
        {
            var grown = new string?[n];
            Array.Copy(streak, grown, streak.Length);
            streak = grown;
        }
        for (int i = CacheSize; i < n; i++) streak[i] ??= " x" + i.ToString(CultureInfo.InvariantCulture);
        s.streak = streak;
    }
}
