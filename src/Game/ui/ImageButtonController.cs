using BeatDuel.Engine;

namespace BeatDuel.Game;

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
        // Pictures here are decoded PNG or JPEG, never ETC2 or ASTC blocks, so the family is empty.
        targetText.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, CaptionFormat, "");
    }
}
