using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>
/// The remote configuration. Stand-in until the remote configuration lands: only the class-wide
/// instance and the event raised when remote values have loaded. Reading values and writing them
/// into <see cref="StaticGameConfig"/> (through <see cref="StaticGameConfig.RemoteKeys"/>) is still missing.
/// </summary>
public partial class RemoteConfig : Behaviour
{
    public static RemoteConfig? ins;

    /// <summary>Raised when the remote values have loaded.</summary>
    public event Action? onRemoteConfigLoad;

    protected override void Awake() => ins = this;

    /// <summary>Tells the listeners that values have loaded.</summary>
    public void RaiseRemoteConfigLoad() => onRemoteConfigLoad?.Invoke();
}
