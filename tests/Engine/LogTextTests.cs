/*
 * Checks how long text is shortened for the log, and which sinks hear which lines. LogText.Cut
 * shortens a single value, while Debug limits a whole line before it reaches sinks and history.
 * Debug's state is shared, so the class clears the history before and after each test, and each
 * added sink is removed in a finally block. Sinks also filter by message prefix and lock their
 * lists, since lines may come from other threads.
 */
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

    /// <summary>
    /// The limit counts UTF-16 units, and a text exactly at the limit stays whole. In the last row
    /// the note symbol takes units 3 and 4, so a cut at 3 would halve it; the cut moves back to 2,
    /// and the noted length is 6.
    /// </summary>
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
        // With a history of its own, the sink hears this test's lines only.
        Debug.BeginHistory();
        var seen = new List<string>();
        Action<LogEntry> sink = e => { if (e.Message.StartsWith("value: yyy", StringComparison.Ordinal)) lock (seen) seen.Add(e.Message); };
        Debug.AddSink(sink);
        try { Debug.LogWarning("value: " + new string('y', 3_000_000)); }
        finally { Debug.RemoveSink(sink); }
        var line = Assert.Single(seen);
        // The 40 leaves room for the note added after the cut, which is 24 characters here. The
        // noted 3000007 is the 3,000,000 letters plus the 7 characters of "value: ".
        Assert.True(line.Length < Debug.MaxLineLength + 40);
        Assert.EndsWith("... (3000007 characters)", line);
        Assert.Equal(line, Assert.Single(Debug.History).Message);
    }

    [Fact]
    public void A_sink_added_in_a_flow_with_a_history_hears_that_flows_lines_and_one_added_outside_hears_all()
    {
        var everyLine = new List<string>();
        Action<LogEntry> everything = e => { if (e.Message.StartsWith("sink test ", StringComparison.Ordinal)) lock (everyLine) everyLine.Add(e.Message); };
        // Added outside every history (as the program adds its log): it hears every flow.
        ExecutionContext.SuppressFlow();
        // Without the suppression Task.Run would carry this flow's context along, and the sink
        // would belong to whatever history the flow has. Wait blocks instead of awaiting, so
        // RestoreFlow runs on the thread that suppressed the flow, as it must.
        try { Task.Run(() => Debug.AddSink(everything)).Wait(); }
        finally { ExecutionContext.RestoreFlow(); }
        try
        {
            var heard = new List<string>[2];
            var flows = Enumerable.Range(0, 2).Select(i => Task.Run(() =>
            {
                // Begun inside the task, so each of the two flows gets its own history and its
                // sink stays deaf to the other.
                Debug.BeginHistory();
                var mine = heard[i] = new List<string>();
                Action<LogEntry> sink = e => { if (e.Message.StartsWith("sink test ", StringComparison.Ordinal)) lock (mine) mine.Add(e.Message); };
                Debug.AddSink(sink);
                try
                {
                    Debug.Log("sink test " + i + " main");
                    // Work the flow starts is the flow's too.
                    Task.Run(() => Debug.Log("sink test " + i + " pool")).Wait();
                }
                finally { Debug.RemoveSink(sink); }
            })).ToArray();
            Task.WaitAll(flows);
            Assert.Equal(new[] { "sink test 0 main", "sink test 0 pool" }, heard[0]);
            Assert.Equal(new[] { "sink test 1 main", "sink test 1 pool" }, heard[1]);
            // Two flows with two lines each make 4. Their order across flows is not fixed, so only
            // the count is checked.
            lock (everyLine) Assert.Equal(4, everyLine.Count(l => l.StartsWith("sink test 0", StringComparison.Ordinal) || l.StartsWith("sink test 1", StringComparison.Ordinal)));
        }
        finally { Debug.RemoveSink(everything); }
    }
}
