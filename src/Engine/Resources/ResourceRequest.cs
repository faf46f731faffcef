namespace BeatDuel.Engine;

/// <summary>A resource load that completes on a later frame.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    public object? asset { get; internal set; }
}
