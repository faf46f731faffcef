using BeatDuel.Engine;
using Xunit;

namespace BeatDuel.Tests.Engine;

/// <summary>Long values echoed into the log: cut with their full length noted, and no line kept whole past its limit.</summary>
public sealed class LogTextTests : IDisposable
{
    public LogTextTests()
    {
        Debug.KeepHistory = true;
        Debug.ClearHistory();
    }

    public void Dispose() => Debug.ClearHistory();

    [Theory]
    [InlineData(null, 200, "null")]
    [InlineData("", 200, "")]
    [InlineData("short", 200, "short")]
    [InlineData("abcdef", 6, "abcdef")]
    [InlineData("abcdefg", 6, "abcdef... (7 characters)")]
    [InlineData("ab\U0001F3B5cd", 3, "ab... (6 characters)")]   // a pair of surrogates is never split
    public void A_value_is_cut_at_the_limit_with_its_length(string? value, int max, string expected) =>
        Assert.Equal(expected, LogText.Cut(value, max));

    [Fact]
    public void A_huge_value_gives_a_short_line()
    {
        var huge = new string('x', 5_000_000);
        Assert.Equal(new string('x', LogText.MaxValueLength) + "... (5000000 characters)", LogText.Cut(huge));
    }

    [Fact]
    public void A_line_longer_than_the_log_keeps_is_cut_for_every_sink()
    {
        // Sinks hear every test running beside this one: only this test's line counts.
        Debug.BeginHistory();
        var seen = new List<string>();
        Action<LogEntry> sink = e => { if (e.Message.StartsWith("value: yyy", StringComparison.Ordinal)) lock (seen) seen.Add(e.Message); };
        Debug.AddSink(sink);
        try { Debug.LogWarning("value: " + new string('y', 3_000_000)); }
        finally { Debug.RemoveSink(sink); }
        var line = Assert.Single(seen);
        Assert.True(line.Length < Debug.MaxLineLength + 40);
        Assert.EndsWith("... (3000007 characters)", line);
        Assert.Equal(line, Assert.Single(Debug.History).Message);
    }
}
