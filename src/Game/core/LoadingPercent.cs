using System.Globalization;

namespace BeatDuel.Game.Core;

/// <summary>The self-creeping percentage shared by the loading overlays.</summary>
internal static class LoadingPercent
{
    /// <summary>Mean 15/18 % per frame: about two seconds to 99 at 60 frames per second.</summary>
    public static List<int> DefaultSteps() => new() { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 2, 3, 4, 5 };

    /// <summary>The generator the overlays draw from (thread-safe, so worlds side by side may share it).</summary>
    public static Random Shared => Random.Shared;

    // "0%" … "100%" made once, so the per-frame text costs no allocation.
    static readonly string[] PercentTexts = MakeTexts();

    static string[] MakeTexts()
    {
        var t = new string[101];
        for (int i = 0; i <= 100; i++) t[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return t;
    }

    /// <summary>One frame's creep: below 99 it adds a drawn step and stops at 99; an ended value (100) stays.</summary>
    public static int Advance(int progress, List<int>? steps, Random rng)
    {
        if (progress > 98 || steps is null || steps.Count == 0) return progress;
        return Math.Min(99, progress + steps[rng.Next(steps.Count)]);
    }

    public static string Format(int progress, string? suffix)
    {
        if (suffix == "%" && (uint)progress <= 100) return PercentTexts[progress];
        return progress.ToString(CultureInfo.InvariantCulture) + suffix;
    }
}
