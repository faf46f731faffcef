namespace BeatDuel.Game.Content;

/// <summary>Error codes of a pack request; 0 is no error.</summary>
public enum AssetDeliveryErrorCode
{
    NoError = 0,
    AppUnavailable,
    PackUnavailable,
    InvalidRequest,
    DownloadNotFound,
    NetworkError,
    InsufficientStorage,
    PackCorrupt,
    UserDeclined,
    InternalError,
}
