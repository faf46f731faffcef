/*
 * Seconds since this object was created, unaffected by system date changes.
 */
using System.Diagnostics;

namespace BeatDuel.Engine;

public sealed class StopwatchClock : IClock
{
    readonly Stopwatch sw = Stopwatch.StartNew();
    public double Now => sw.Elapsed.TotalSeconds;
}
