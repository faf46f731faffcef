using BeatDuel.Engine;

namespace BeatDuel.Game.Stage;

/// <summary>Runs actions bound on the stage template: when fired, at its first activation, on each deactivation and when destroyed.</summary>
public class LogicTrigger : DoTrigger
{
    public UIEvent? OnTrigger = new();
    public UIEvent? OnStart = new();
    public UIEvent? OnDisableEvent = new();
    public UIEvent? OnDestroyEvent = new();

    public override void Trigger() => OnTrigger?.Invoke();

    protected override void Start() => OnStart?.Invoke();

    protected override void OnDisable() => OnDisableEvent?.Invoke();

    protected override void OnDestroy() => OnDestroyEvent?.Invoke();
}
