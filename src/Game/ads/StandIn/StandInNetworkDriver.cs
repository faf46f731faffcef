using BeatDuel.Engine;

namespace BeatDuel.Game.Ads;

/// <summary>Gives a stand-in ad network its frame: loads and start-up complete on the main thread.</summary>
public sealed class StandInNetworkDriver : Behaviour
{
    [NotCopied] internal StandInAdNetwork? network;

    protected override void Update() => network?.Tick();

    protected override void OnDestroy() => network?.DriverGone(this);
}
