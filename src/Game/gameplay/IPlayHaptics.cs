namespace BeatDuel.Game.Gameplay;

/// <summary>The vibration pulses a play sends (a heavy one on a wrong tap, a medium one per hit and hold step, a failure one on a lost song).</summary>
public interface IPlayHaptics
{
    void HeavyImpact();
    void MediumImpact();
    void Failure();
    /// <summary>Stops a continuous vibration.</summary>
    void Stop();
}
