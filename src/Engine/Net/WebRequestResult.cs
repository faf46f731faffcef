namespace BeatDuel.Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No usable answer: bad address, name not found, refused, timed out, aborted.</summary>
    ConnectionError,
    /// <summary>The server answered with a status outside 2xx; the code and body are kept.</summary>
    ProtocolError,
    /// <summary>An answer came but could not be used (too large, not a picture, file not writable).</summary>
    DataProcessingError,
}
