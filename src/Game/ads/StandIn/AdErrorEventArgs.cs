namespace BeatDuel.Game.Ads;

/// <summary>The error text of a failed load or show.</summary>
public sealed class AdErrorEventArgs : EventArgs
{
    public string Message { get; }
    public AdErrorEventArgs(string message) => Message = message;
    public override string ToString() => Message;
}
