namespace BeatDuel.Backend;

/// <summary>
/// A way for the local backend to misbehave on purpose, so the game's handling of a bad server can be
/// tried by hand and tested: every answer (the callback, the backup file, pictures) is replaced.
/// </summary>
public enum BackendFault
{
    /// <summary>Answers normally.</summary>
    None,
    /// <summary>Status 500 with an HTML error page.</summary>
    Html500,
    /// <summary>Status 200 with the text "No have function".</summary>
    NoFunction,
    /// <summary>Status 200 with "{}".</summary>
    EmptyObject,
    /// <summary>Status 200 with a text that is not JSON.</summary>
    InvalidJson,
    /// <summary>Status 200 with a 10 MB body.</summary>
    Huge,
    /// <summary>Accepts the request and never answers (until the client gives up or the server stops).</summary>
    Stall,
}
