namespace BeatDuel.Engine;

/// <summary>A source of real (wall) time in seconds.</summary>
public interface IClock
{
    double Now { get; }
}
