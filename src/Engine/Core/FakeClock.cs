namespace BeatDuel.Engine;

/// <summary>A clock that only moves when told to: tests and headless runs.</summary>
public sealed class FakeClock : IClock
{
    public double Now { get; set; }
    public void Advance(double seconds) => Now += seconds;
}
