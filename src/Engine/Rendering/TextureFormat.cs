namespace BeatDuel.Engine;

/// <summary>
/// How a texture's pixels are held. Pictures decoded from files are plain RGBA or RGB; the
/// block-compressed formats are those that a device-side asset bundle may deliver.
/// </summary>
public enum TextureFormat
{
    RGBA32,
    RGB24,
    ETC2_RGB,
    ETC2_RGBA1,
    ETC2_RGBA8,
    ASTC_4x4,
    ASTC_5x5,
    ASTC_6x6,
    ASTC_8x8,
    ASTC_10x10,
    ASTC_12x12,
}
