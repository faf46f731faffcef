/*
 * Checks fitting an image's height to its sprite, attaching and creating objects under a parent,
 * and loading a picture over HTTP. The layout tests set sizes by hand and compare the results at
 * once. The download tests start LoadImageFile as a coroutine on a host object, against a local
 * server, and step frames until the routine is done, because the answer arrives in real time. They
 * then compare the callback counters, the texture and the state of the AlphaLoading overlay.
 */
using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Tests.Engine;
using Xunit;
using BeatDuel.Game.Core;

namespace BeatDuel.Tests.Game.Core;

public sealed class FileImageUtilityTests
{
    /// <summary>
    /// The texture is at least one pixel each way, while the sprite's rectangle keeps the size
    /// asked for. That makes it possible to build a sprite of zero width or height.
    /// </summary>
    static Sprite SpriteOf(float w, float h) =>
        Sprite.Create(new Texture2D(Math.Max(1, (int)w), Math.Max(1, (int)h)), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));

    /// <summary>
    /// The width stays and the height follows: 300 * 100 / 200 = 150, and 50 * 400 / 100 = 200.
    /// With a zero side there is no usable proportion, so the starting height of 80 remains.
    /// </summary>
    [Theory]
    [InlineData(200f, 100f, 300f, 150f)]
    [InlineData(100f, 400f, 50f, 200f)]
    [InlineData(0f, 100f, 300f, 80f)] // no width: unchanged
    [InlineData(100f, 0f, 300f, 80f)] // no height: unchanged, not infinite
    public void FitHeightToSprite_follows_the_sprite_proportions(float w, float h, float width, float expectedHeight)
    {
        using var tw = new TestWorld();
        var image = new GameObject("Icon", typeof(RectTransform)).AddComponent<Image>();
        image.rectTransform.sizeDelta = new Vector2(width, 80);
        image.sprite = SpriteOf(w, h);
        FileImageUtility.FitHeightToSprite(image);
        Assert.Equal(new Vector2(width, expectedHeight), image.rectTransform.sizeDelta);
    }

    [Fact]
    public void FitHeightToSprite_without_a_sprite_changes_nothing()
    {
        using var tw = new TestWorld();
        var image = new GameObject("Icon", typeof(RectTransform)).AddComponent<Image>();
        image.rectTransform.sizeDelta = new Vector2(300, 80);
        FileImageUtility.FitHeightToSprite(image);
        Assert.Equal(new Vector2(300, 80), image.rectTransform.sizeDelta);
    }

    /// <summary>
    /// The size starts at 120 by 40, not zero, so the attach test can tell a size that was cleared
    /// from one that was left alone.
    /// </summary>
    static RectTransform UiChild(Vector2 anchorMin, Vector2 anchorMax)
    {
        var rt = (RectTransform)new GameObject("Item", typeof(RectTransform)).transform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.sizeDelta = new Vector2(120, 40);
        return rt;
    }

    /// <summary>
    /// The size is cleared only when the anchors run from (0,0) to (1,1). An anchor off by 0.000005
    /// still counts as stretched and one off by 0.00002 does not, so the tolerance lies between
    /// them.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 0.99f, 120f, 40f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 120f, 40f)]
    [InlineData(0.000005f, 0f, 1f, 1f, 0f, 0f)] // within the tolerance
    [InlineData(0.00002f, 0f, 1f, 1f, 120f, 40f)] // just outside it
    public void AttachTo_zeroes_the_size_only_of_a_rectangle_stretched_over_its_parent(
        float minX, float minY, float maxX, float maxY, float sizeX, float sizeY)
    {
        using var tw = new TestWorld();
        var parent = new GameObject("Parent", typeof(RectTransform));
        var rt = UiChild(new Vector2(minX, minY), new Vector2(maxX, maxY));
        // Position and scale are applied in every case, stretched or not; only the size depends on
        // the anchors.
        var result = FileImageUtility.AttachTo(rt.gameObject, new Vector3(5, 6, 7), new Vector3(2, 2, 1), parent.transform, false);

        Assert.Same(rt.gameObject, result);
        Assert.Same(parent.transform, rt.parent);
        Assert.Equal(new Vector3(5, 6, 7), rt.anchoredPosition3D);
        Assert.Equal(new Vector3(2, 2, 1), rt.localScale);
        Assert.Equal(new Vector2(sizeX, sizeY), rt.sizeDelta);
    }

    [Fact]
    public void AttachTo_places_a_plain_object_by_local_position()
    {
        using var tw = new TestWorld();
        var parent = new GameObject("Parent");
        // The parent is moved away from the origin so that local and world position differ: local
        // x 1 becomes world x 101.
        parent.transform.position = new Vector3(100, 0, 0);
        var go = new GameObject("Thing");
        FileImageUtility.AttachTo(go, new Vector3(1, 2, 3), Vector3.One, parent.transform, true);
        Assert.Equal(new Vector3(1, 2, 3), go.transform.localPosition);
        Assert.Equal(new Vector3(101, 2, 3), go.transform.position);
    }

    [Fact]
    public void CreateUnder_copies_the_template_under_the_parent()
    {
        using var tw = new TestWorld();
        var template = tw.World.BuildTemplate("Cell", root => root.AddComponent<RoutineHost>());
        var parent = new GameObject("List");

        // Without a position and scale the copy lands at local zero with scale one; the next call
        // passes its own values for both.
        var plain = FileImageUtility.CreateUnder(template, parent.transform);
        Assert.False(plain.IsTemplate);
        Assert.Same(parent.transform, plain.transform.parent);
        Assert.Equal(Vector3.Zero, plain.transform.localPosition);
        Assert.Equal(Vector3.One, plain.transform.localScale);

        var host = FileImageUtility.CreateComponentUnder<RoutineHost>(template, parent.transform, false, new Vector3(0, 50, 0), new Vector3(3, 3, 3));
        Assert.NotNull(host);
        Assert.Equal(new Vector3(0, 50, 0), host!.transform.localPosition);
        Assert.Equal(new Vector3(3, 3, 3), host.transform.localScale);
        // The template has no such component, so the result is null, but the copy has already been
        // made and stays. That is why the parent ends with three children.
        Assert.Null(FileImageUtility.CreateComponentUnder<CoroutinerInstance>(template, parent.transform, false));
        Assert.Equal(3, parent.transform.childCount);
    }

    // ---- loading a picture from an address ---------------------------------------------------

    /// <summary>The header of a PNG of the given size (enough for the engine to know the picture).</summary>
    static byte[] PngHeader(int w, int h)
    {
        // 33 bytes are the 8-byte PNG signature plus one IHDR chunk: 4 for the length, 4 for the
        // type, 13 of data and 4 for the checksum, which stays zero. No pixel data follows.
        var d = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(d, 0);
        // PNG stores numbers with the highest byte first, so a width of 200 becomes 0, 0, 0, 200.
        // The height follows in the same form.
        d[16] = (byte)(w >> 24); d[17] = (byte)(w >> 16); d[18] = (byte)(w >> 8); d[19] = (byte)w;
        d[20] = (byte)(h >> 24); d[21] = (byte)(h >> 16); d[22] = (byte)(h >> 8); d[23] = (byte)h;
        // Bit depth 8 and colour type 6, which is RGBA in the PNG standard. The remaining header
        // bytes stay zero.
        d[24] = 8; d[25] = 6;
        return d;
    }

    /// <summary>
    /// Only /pic.png is answered with a picture, 200 by 100; any other path gets a 404, which the
    /// failure test uses.
    /// </summary>
    static LocalHttpServer PictureServer() => new(ctx =>
    {
        if (ctx.Request.Url!.AbsolutePath == "/pic.png")
        {
            var bytes = PngHeader(200, 100);
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentType = "image/png";
            // The length has to be set before the first write, because the headers go out with the
            // body.
            ctx.Response.ContentLength64 = bytes.Length;
            ctx.Response.OutputStream.Write(bytes);
        }
        else LocalHttpServer.Reply(ctx, 404, "no");
    });

    /// <summary>Steps frames until the condition holds, giving the network real time between frames.</summary>
    static void StepUntil(TestWorld tw, Func<bool> condition) => tw.WaitReal(condition);

    /// <summary>
    /// The width of 300 is the input for the height calculation. The starting height of 10 differs
    /// from the expected result, so a layout that was never updated cannot pass.
    /// </summary>
    static (RawImage image, LayoutElement layout) Widget()
    {
        var go = new GameObject("Banner", typeof(RectTransform));
        var image = go.AddComponent<RawImage>();
        image.rectTransform.sizeDelta = new Vector2(300, 10);
        return (image, go.AddComponent<LayoutElement>());
    }

    static TestWorld NewWorld()
    {
        var tw = new TestWorld();
        CoreTemplates.Register(tw.World);
        return tw;
    }

    [Fact]
    public void A_downloaded_picture_is_shown_and_sized_under_the_overlay()
    {
        // The server is declared before the world, so it is disposed after it and outlives any
        // request the world still has open.
        using var server = PictureServer();
        using var tw = NewWorld();
        var (image, layout) = Widget();
        int done = 0, failed = 0;
        var routine = new GameObject("Host").AddComponent<RoutineHost>()
            .StartCoroutine(FileImageUtility.LoadImageFile(image, server.Url("/pic.png"), () => done++, () => failed++, true));

        // No frame has been stepped yet, so the overlay must appear in the part of the routine
        // that runs inside StartCoroutine.
        var overlay = EngineObject.FindObjectOfType<AlphaLoading>();
        Assert.NotNull(overlay);
        Assert.False(overlay!.IsEnding);

        StepUntil(tw, () => routine!.IsDone);
        Assert.Equal((1, 0), (done, failed));
        Assert.NotNull(image.texture);
        Assert.Equal((200, 100), (image.texture!.width, image.texture.height));
        // The picture is 200 by 100 and the widget 300 wide, so the layout height is 300 * 100 /
        // 200 = 150.
        Assert.Equal(150f, layout.preferredHeight, 3);
        // When the routine is done the overlay has only begun to end; its object is still there
        // and needs the following frames to disappear.
        Assert.True(overlay.IsEnding);
        tw.Step(40);
        Assert.False(EngineObject.IsAlive(overlay));
    }

    [Fact]
    public void A_failed_download_calls_the_fail_callback_and_keeps_the_old_picture()
    {
        using var server = PictureServer();
        using var tw = NewWorld();
        var (image, _) = Widget();
        // A texture is in place beforehand, so the test can see that a failure leaves it untouched
        // instead of clearing it.
        var old = new Texture2D(4, 4);
        image.texture = old;
        int done = 0, failed = 0;
        var host = new GameObject("Host").AddComponent<RoutineHost>();
        var notFound = host.StartCoroutine(FileImageUtility.LoadImageFile(image, server.Url("/missing.png"), () => done++, () => failed++, false));
        // The address has no scheme or host, so this load fails on the address, while the one
        // above fails on the server's 404. Both must reach the fail callback.
        var badAddress = host.StartCoroutine(FileImageUtility.LoadImageFile(image, "pictures/local.png", () => done++, () => failed++, false));

        StepUntil(tw, () => notFound!.IsDone && badAddress!.IsDone);
        Assert.Equal((0, 2), (done, failed));
        Assert.Same(old, image.texture);
        Assert.Null(EngineObject.FindObjectOfType<AlphaLoading>());
    }

    [Fact]
    public void Without_callbacks_the_picture_is_still_shown()
    {
        using var server = PictureServer();
        using var tw = NewWorld();
        var (image, _) = Widget();
        // Both callbacks are null, so finishing must not depend on them; the texture is the only
        // sign of success.
        var routine = new GameObject("Host").AddComponent<RoutineHost>()
            .StartCoroutine(FileImageUtility.LoadImageFile(image, server.Url("/pic.png"), null, null, false));
        StepUntil(tw, () => routine!.IsDone);
        Assert.NotNull(image.texture);
    }

    [Fact]
    public void Stopping_the_routine_mid_download_ends_the_overlay()
    {
        using var server = new SilentTcpServer();
        using var tw = NewWorld();
        var (image, _) = Widget();
        int calls = 0;
        var host = new GameObject("Host").AddComponent<RoutineHost>();
        // Both callbacks raise the same counter, so a final zero rules out success and failure
        // alike.
        host.StartCoroutine(FileImageUtility.LoadImageFile(image, server.Url("/slow.png"), () => calls++, () => calls++, true));
        tw.Step(10);
        var overlay = AlphaLoading.Instance;
        Assert.False(overlay.IsEnding);

        // Destroying the host stops its routine in the middle of the download. The overlay must
        // therefore end through the routine's cleanup, since the code after the download never
        // gets to run.
        EngineObject.Destroy(host.gameObject);
        tw.Step();
        Assert.True(overlay.IsEnding);
        tw.Step(40);
        Assert.False(EngineObject.IsAlive(overlay));
        Assert.Equal(0, calls);
    }
}
