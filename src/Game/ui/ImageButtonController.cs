using BeatDuel.Engine;

namespace BeatDuel.Game.Ui;

/// <summary>
/// A button of the packaged-image list: shows a picture and its file name; a press puts the picture
/// into the list's main image and names its texture-compression family in the caption.
/// </summary>
public class ImageButtonController : Behaviour
{
    public const string CaptionFormat = "Asset delivery demo: {0}";

    public Image? buttonImage;
    public Text? buttonText;
    [NotCopied] Image? targetImage;
    [NotCopied] Text? targetText;

    public void SetupButton(string path, Sprite? sprite, Image? targetImage, Text? targetText)
    {
        if (buttonImage != null) buttonImage.sprite = sprite;
        this.targetImage = targetImage;
        this.targetText = targetText;
        path ??= "";
        int slash = path.LastIndexOf('/');
        if (buttonText != null) buttonText.text = slash >= 0 ? path[(slash + 1)..] : path;
    }

    public void ImageButtonOnClick()
    {
        if (targetImage == null || targetText == null) return;
        var sprite = buttonImage != null ? buttonImage.sprite : null;
        targetImage.sprite = sprite;
        var texture = sprite != null ? sprite.texture : null;
        string family = texture != null ? CompressionFamily(texture.format) : "";
        targetText.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, CaptionFormat, family);
    }

    /// <summary>The compression family of a texture format: "ETC2", "ASTC", or empty for any other format.</summary>
    public static string CompressionFamily(TextureFormat format) => format switch
    {
        TextureFormat.ETC2_RGB or TextureFormat.ETC2_RGBA1 or TextureFormat.ETC2_RGBA8 => "ETC2",
        TextureFormat.ASTC_4x4 or TextureFormat.ASTC_5x5 or TextureFormat.ASTC_6x6 or TextureFormat.ASTC_8x8
            or TextureFormat.ASTC_10x10 or TextureFormat.ASTC_12x12 => "ASTC",
        _ => "",
    };
}
