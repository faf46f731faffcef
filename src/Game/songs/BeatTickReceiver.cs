namespace BeatDuel.Game.Songs;

/// <summary>A component that follows the beat of the tickers whose tick list holds its object.</summary>
public interface BeatTickReceiver
{
    void Tick(int bpm);
}
