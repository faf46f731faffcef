/*
 * Checks that an image list shows one button for each distinct sprite name of the asset manager,
 * that pressing a button updates the preview and caption, and that beats pulse an object's scale.
 * Make builds a manager with one sprite already in it, then a fully wired list, and returns both
 * along with the content object whose children are the buttons. Added sprites appear only after
 * t.Step, because the list rebuilds on a later frame and not inside AddSpriteAsset. The pulse test
 * stands apart and uses its own objects.
 */
using System.Globalization;
using System.Numerics;
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Content;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Ui;

namespace BeatDuel.Tests.Game.Ui;

/// <summary>The packaged-image list over the asset manager's sprites, and the beat pulse.</summary>
public sealed class ImageListTests : IDisposable
{
    readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    static Sprite NewSprite() => Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 100f);

    /// <summary>
    /// The template ends up inactive and outside the content object, so it never counts among the
    /// listed buttons.
    /// </summary>
    static GameObject ButtonPrefab()
    {
        var go = new GameObject("ImageButton", typeof(RectTransform));
        var b = go.AddComponent<ImageButtonController>();
        b.buttonImage = go.AddComponent<Image>();
        var label = new GameObject("Label", typeof(RectTransform));
        label.transform.SetParent(go.transform, false);
        b.buttonText = label.AddComponent<Text>();
        go.SetActive(false);
        return go;
    }

    (GameAssetManager, ImageListController, GameObject) Make()
    {
        var manager = new GameObject(GameAssetManager.ObjectName).AddComponent<GameAssetManager>();
        // Added before the list exists, so it covers sprites the list has to collect on starting;
        // sprites added by the tests cover later arrivals.
        manager.AddSpriteAsset("ui_base/logo.png", NewSprite());
        var content = new GameObject("Content", typeof(RectTransform));
        var go = new GameObject("List");
        // The list is activated only when all its references are set, so start-up code doesn't run
        // half wired.
        go.SetActive(false);
        var list = go.AddComponent<ImageListController>();
        list.imageButtonPrefab = ButtonPrefab();
        list.imageListContent = content;
        list.currentImage = new GameObject("Current", typeof(RectTransform)).AddComponent<Image>();
        list.demoText = new GameObject("Caption", typeof(RectTransform)).AddComponent<Text>();
        go.SetActive(true);
        return (manager, list, content);
    }

    /// <summary>
    /// Reads the labels in child order, which is the order the buttons are shown in; a child
    /// without a label makes the test fail.
    /// </summary>
    static List<string> Labels(GameObject content) =>
        Enumerable.Range(0, content.transform.childCount)
            .Select(i => content.transform.GetChild(i).gameObject.GetComponentInChildren<Text>()!.text).ToList();

    [Fact]
    public void Sprites_before_and_after_the_list_each_get_one_button_in_order_from_one_rebuild_per_frame()
    {
        var (manager, list, content) = Make();
        t.Step();
        Assert.Equal(new[] { "logo.png" }, Labels(content));
        manager.AddSpriteAsset("a", NewSprite());
        manager.AddSpriteAsset("b/c", NewSprite());
        manager.AddSpriteAsset("d", NewSprite());
        manager.AddSpriteAsset("a", NewSprite()); // a name already listed
        // Nothing is rebuilt yet: four additions in one frame lead to a single rebuild on the next
        // step.
        Assert.Equal(1, content.transform.childCount);
        t.Step();
        // Labels keep only the part after the last slash, so "b/c" reads "c". The repeated "a"
        // gets no second button.
        Assert.Equal(new[] { "logo.png", "a", "c", "d" }, Labels(content));
        Assert.Equal(4, list.listedSprites.Count);
        // A forced refresh with nothing new must not duplicate buttons.
        list.SetNeedsRefresh();
        t.Step();
        Assert.Equal(4, content.transform.childCount);
        // Parenting a clone to the content must leave its scale at one.
        Assert.Equal(Vector3.One, content.transform.GetChild(1).localScale);
    }

    [Fact]
    public void A_pressed_button_shows_its_picture_and_the_caption()
    {
        var (_, list, content) = Make();
        t.Step();
        var button = content.transform.GetChild(0).gameObject.GetComponent<ImageButtonController>()!;
        button.ImageButtonOnClick();
        Assert.Same(button.buttonImage!.sprite, list.currentImage!.sprite);
        // The picture's texture is uncompressed, so the family put into the caption is empty.
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, ImageButtonController.CaptionFormat, ""), list.demoText!.text);
    }

    [Theory]
    [InlineData(TextureFormat.ASTC_6x6, "ASTC")]
    [InlineData(TextureFormat.ASTC_4x4, "ASTC")]
    [InlineData(TextureFormat.ASTC_12x12, "ASTC")]
    [InlineData(TextureFormat.ETC2_RGB, "ETC2")]
    [InlineData(TextureFormat.ETC2_RGBA1, "ETC2")]
    [InlineData(TextureFormat.ETC2_RGBA8, "ETC2")]
    [InlineData(TextureFormat.RGBA32, "")]
    [InlineData(TextureFormat.RGB24, "")]
    public void The_caption_names_the_compression_family_of_the_pictures_texture(TextureFormat format, string family)
    {
        var (manager, list, content) = Make();
        manager.AddSpriteAsset("packed", Sprite.Create(new Texture2D(8, 8, format), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100f));
        // The logo takes child 0, so the packed sprite is child 1.
        t.Step();
        var button = content.transform.GetChild(1).gameObject.GetComponent<ImageButtonController>()!;
        button.ImageButtonOnClick();
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, ImageButtonController.CaptionFormat, family), list.demoText!.text);
        // The literal text is checked as well, since the line above would still pass if
        // CaptionFormat itself were changed.
        Assert.Equal(family == "" ? "Asset delivery demo: " : "Asset delivery demo: " + family, list.demoText.text);
    }

    [Fact]
    public void Decoded_pictures_are_uncompressed_textures()
    {
        var png = new Texture2D(2, 2);
        // LoadImage replaces the 2x2 placeholder, and the file type decides the format: PNG gives
        // RGBA32 and JPEG gives RGB24, neither of which belongs to a compression family.
        Assert.True(png.LoadImage(BeatDuel.Tests.Game.Content.ContentFixtures.Png()));
        Assert.Equal(TextureFormat.RGBA32, png.format);
        var jpg = new Texture2D(2, 2);
        Assert.True(jpg.LoadImage(BeatDuel.Tests.Game.Content.ContentFixtures.RealJpeg()));
        Assert.Equal(TextureFormat.RGB24, jpg.format);
        Assert.Equal("", ImageButtonController.CompressionFamily(jpg.format));
    }

    [Fact]
    public void Without_an_asset_manager_the_list_logs_and_stays_empty()
    {
        var content = new GameObject("Content", typeof(RectTransform));
        // This world has no asset manager. The list is active from the start, so its references
        // must be set before the first step.
        var list = new GameObject("List").AddComponent<ImageListController>();
        list.imageListContent = content;
        list.imageButtonPrefab = ButtonPrefab();
        t.Step(2);
        Assert.Equal(0, content.transform.childCount);
        Assert.Contains(Debug.History, l => l.Message == "Failed to find GameAssetManager");
    }

    [Fact]
    public void Each_beat_jumps_back_to_the_resting_scale_and_pulses_up_and_down()
    {
        var go = new GameObject("Pulse");
        go.transform.localScale = new Vector3(1f, 1f, 1f);
        var pulse = go.AddComponent<ImageScaleTick>();
        pulse.scale = new Vector2(1.2f, 1.2f);
        pulse.time = 0.5f;
        var tick = new GameObject("Beat").AddComponent<BPMTick>();
        // At 120 beats a minute a beat comes every 0.5 s, the same as the pulse time, so pulses
        // follow one another without a gap.
        tick.bpm = 120;
        tick.listTick.Add(go);
        t.Step();
        t.Step(14);
        Assert.True(go.transform.localScale.X > 1.05f);
        // A beat in the middle of a pulse: back to rest at once, then growing again.
        pulse.Tick(120);
        // The resting scale is kept as two components, so z comes back as 0 although it began as
        // 1.
        Assert.Equal(new Vector3(1f, 1f, 0f), go.transform.localScale);
        t.Step(10);
        Assert.True(go.transform.localScale.X > 1.05f);
        // A beat in mid-pulse must not take the enlarged size as the new resting scale, or the
        // object would grow with each beat.
        Assert.Equal(new Vector2(1f, 1f), pulse.baseScale);
    }
}
