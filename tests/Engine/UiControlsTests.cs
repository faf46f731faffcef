/*
 * Tests scrolling lists, text input and images by what a user would do or see. The scroll and
 * input field tests build elements with UiKit on one canvas, feed pointer, wheel or key input to
 * the test world, and step frames so that it is processed before they check positions, texts and
 * callbacks. The image tests step no frame: they set properties and ask the image directly for its
 * rectangle, UVs or polygon. xUnit makes a new instance for each test case, so no world or canvas
 * is shared between cases.
 */
using System.Numerics;
using BeatDuel.Engine;
using Xunit;

namespace BeatDuel.Tests.Engine.Ui;

public sealed class UiControlsTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the world exists by the time the
    /// canvas is made.
    /// </summary>
    readonly TestWorld tw = new();
    readonly Canvas canvas;

    public UiControlsTests() => canvas = UiKit.Canvas();
    public void Dispose() => tw.Dispose();

    // A 300x300 viewport at (100,100) showing the top of a 1000-tall list.
    (ScrollRect scroll, RectTransform content) MakeList()
    {
        var view = UiKit.Add<Image>(canvas, "view", new Rect(100, 100, 300, 300));
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var go = new GameObject("content", typeof(RectTransform));
        go.transform.SetParent(view.transform, false);
        var content = (RectTransform)go.transform;
        // Anchored along the view's top edge and as wide as the view, with the pivot at the top:
        // anchoredPosition.Y is then the distance scrolled down, from 0 to 1000 - 300 = 700.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 1000);
        scroll.content = content;
        return (scroll, content);
    }

    [Fact]
    public void Dragging_a_scroll_rect_moves_its_content_with_the_finger_and_clamps_at_the_ends()
    {
        var (scroll, content) = MakeList();
        var changes = new List<Vector2>();
        scroll.onValueChanged.AddListener(changes.Add);
        // Without inertia the content stays where the release left it, so exact positions can be
        // checked.
        scroll.inertia = false;
        tw.Step();
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 4);

        UiKit.Drag(tw, new Vector2(250, 150), new Vector2(250, 350));
        // The finger moves up 200, which scrolls 200 down the list. Position 1 is the top and 0
        // the bottom, so it becomes 1 - 200/700 = 500/700.
        Assert.Equal(200f, content.anchoredPosition.Y, 2);
        Assert.Equal(0f, content.anchoredPosition.X, 2);
        Assert.Equal(500f / 700f, scroll.verticalNormalizedPosition, 4);
        Assert.NotEmpty(changes);

        UiKit.Drag(tw, new Vector2(250, 110), new Vector2(250, 1500)); // far past the bottom of the list
        Assert.Equal(700f, content.anchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 4);

        UiKit.Drag(tw, new Vector2(250, 390), new Vector2(250, -2000)); // far past the top
        Assert.Equal(0f, content.anchoredPosition.Y, 2);

        // Setting the position moves the content in turn: half of the 700 range is 350.
        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(350f, content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void A_released_drag_coasts_and_stops_inside_the_bounds()
    {
        var (scroll, content) = MakeList();
        tw.Step();
        // Inertia is left on here: the finger covers 100 units in 5 frames, and the list must
        // carry on after the release.
        UiKit.Drag(tw, new Vector2(250, 150), new Vector2(250, 250), steps: 5);
        float atRelease = content.anchoredPosition.Y;
        Assert.InRange(atRelease, 100f, 130f); // the release frame already coasts a little
        tw.Step(10);
        Assert.True(content.anchoredPosition.Y > atRelease + 10, "coasted to " + content.anchoredPosition.Y);
        tw.Step(600);
        Assert.Equal(Vector2.Zero, scroll.velocity);
        Assert.InRange(content.anchoredPosition.Y, 0f, 700f);

        // Pressing stops a coasting list.
        UiKit.Drag(tw, new Vector2(250, 350), new Vector2(250, 150), steps: 2);
        UiKit.MouseDown(tw, new Vector2(250, 250));
        // Read after the press frame, which MouseDown has already stepped. With the button still
        // down, the next five frames must not move the content at all.
        float held = content.anchoredPosition.Y;
        tw.Step(5);
        Assert.Equal(held, content.anchoredPosition.Y);
        UiKit.MouseUp(tw, new Vector2(250, 250));
    }

    [Fact]
    public void The_mouse_wheel_scrolls_and_a_drag_started_on_a_button_in_the_list_scrolls_without_clicking()
    {
        var (scroll, content) = MakeList();
        scroll.inertia = false;
        int clicks = 0;
        // The rectangle counts from the content's lower-left corner, so y 900 to 1000 is the top
        // row, on screen y 300 to 400 until the list scrolls.
        UiKit.Button(content, "row", new Rect(0, 900, 300, 100), () => clicks++);
        tw.Step();
        tw.World.Input.SetMousePosition(new Vector2(250, 250));
        tw.World.Input.AddScroll(new Vector2(0, -2));
        tw.Step();
        // A wheel value of -2 scrolls 60 down, 30 per unit. The +5 that follows would go back 150,
        // to -90, and is clamped to 0.
        Assert.Equal(60f, content.anchoredPosition.Y, 2);
        tw.World.Input.AddScroll(new Vector2(0, 5));
        tw.Step();
        Assert.Equal(0f, content.anchoredPosition.Y, 2);

        // Starts and ends on the button: the row moves up with the pointer to y 350 to 450, and
        // 390 is still inside. So it is the drag that prevents the click, not the place of
        // release. The plain click at 370 hits the same row and counts.
        UiKit.Drag(tw, new Vector2(250, 340), new Vector2(250, 390));
        Assert.Equal(0, clicks);
        Assert.Equal(50f, content.anchoredPosition.Y, 2);
        UiKit.Click(tw, new Vector2(250, 370));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void An_input_field_takes_typing_while_focused_and_backspace_deletes()
    {
        var bg = UiKit.Add<Image>(canvas, "field", new Rect(100, 100, 300, 40));
        var field = bg.gameObject.AddComponent<InputField>();
        var label = UiKit.Add<Text>(bg, "text", new Rect(0, 0, 300, 40));
        var hint = UiKit.Add<Text>(bg, "placeholder", new Rect(0, 0, 300, 40));
        hint.text = "Your name";
        field.textComponent = label;
        field.placeholder = hint;
        field.characterLimit = 5;
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        var input = tw.World.Input;
        tw.Step();

        // Typing without focus is dropped, not kept for later: the field stays empty and the hint
        // stays visible.
        input.AddTypedText("ignored");
        tw.Step();
        Assert.Equal("", field.text);
        Assert.True(hint.enabled);

        UiKit.Click(tw, new Vector2(150, 120));
        Assert.True(field.isFocused);
        input.AddTypedText("ab");
        tw.Step();
        // The control character is filtered out; just the c is added.
        input.AddTypedText("c\u0007");
        tw.Step();
        Assert.Equal("abc", field.text);
        Assert.Equal("abc", label.text);
        Assert.False(hint.enabled);

        input.SetKey(KeyCode.Backspace, true);
        tw.Step();
        input.SetKey(KeyCode.Backspace, false);
        tw.Step();
        Assert.Equal("ab", field.text);

        // Two characters are there and the limit is 5, so three of these four fit and the z is
        // dropped.
        input.AddTypedText("wxyz");
        tw.Step();
        Assert.Equal("abwxy", field.text);

        input.SetKey(KeyCode.Return, true);
        tw.Step();
        input.SetKey(KeyCode.Return, false);
        // Checked before another frame: the edit ended in the frame that saw Return.
        Assert.False(field.isFocused);
        input.AddTypedText("q");
        tw.Step();
        Assert.Equal("abwxy", field.text);
        // One entry for each frame that altered the text; the typing before and after the edit
        // adds none.
        Assert.Equal(new[] { "ab", "abc", "ab", "abwxy" }, changes);
        Assert.Equal(new[] { "abwxy" }, ends);

        // Tapping elsewhere also ends the edit.
        UiKit.Click(tw, new Vector2(150, 120));
        Assert.True(field.isFocused);
        UiKit.Click(tw, new Vector2(700, 500));
        Assert.False(field.isFocused);
        // The end is reported although the second edit changed nothing.
        Assert.Equal(2, ends.Count);
    }

    /// <summary>
    /// Points are in the image's local space; a radial fan starts at the centre, then follows the
    /// rim clockwise. The angle is taken as if the rectangle were square and then stretched: 0.6 is
    /// 216°, 36° past the top, and 50 + 50 * tan 36° is 86. An unstretched angle would give about
    /// 65.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.25f, "0,0 0,40 25,40 25,0")]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.25f, "75,0 75,40 100,40 100,0")]
    [InlineData(Image.FillMethod.Vertical, 1, 0.5f, "0,20 0,40 100,40 100,20")]
    [InlineData(Image.FillMethod.Radial360, 2, 0.25f, "50,20 50,40 100,40 100,20")]  // from the top, clockwise, a quarter
    [InlineData(Image.FillMethod.Radial360, 0, 0.6f, "50,20 50,0 0,0 0,40 86,40")]  // from the bottom: left corners, then 54° on the top edge
    [InlineData(Image.FillMethod.Radial360, 0, 0f, "")]
    public void Filled_images_give_the_visible_part_as_a_fan(Image.FillMethod method, int origin, float amount, string expected)
    {
        var img = UiKit.Add<Image>(canvas, "bar", new Rect(0, 0, 100, 40));
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        // Room for the largest radial fan: centre, start point, four corners and end point.
        Span<Vector2> pos = stackalloc Vector2[7];
        Span<Vector2> uv = stackalloc Vector2[7];
        int n = img.GetFillPolygon(pos, uv);
        var points = new List<string>();
        for (int i = 0; i < n; i++) points.Add((MathF.Round(pos[i].X) + 0f) + "," + (MathF.Round(pos[i].Y) + 0f)); // + 0 turns -0 into 0
        Assert.Equal(expected, string.Join(" ", points));
        for (int i = 0; i < n; i++)
        {
            // UVs must be the same fractions of the rectangle as the points, so a fill cuts the
            // picture instead of squeezing it.
            Assert.Equal(pos[i].X / 100f, uv[i].X, 4);
            Assert.Equal(pos[i].Y / 40f, uv[i].Y, 4);
        }
    }

    [Fact]
    public void Images_clamp_fill_keep_sprite_aspect_and_take_their_native_size()
    {
        var img = UiKit.Add<Image>(canvas, "img", new Rect(0, 0, 100, 100));
        img.fillAmount = 3f;
        Assert.Equal(1f, img.fillAmount);
        img.fillAmount = -1f;
        Assert.Equal(0f, img.fillAmount);

        var tex = new Texture2D(128, 64);
        img.sprite = Sprite.Create(tex, new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f));
        img.preserveAspect = true;
        // A centred pivot makes the local rectangle run from -50 to 50. The 2:1 sprite is fitted
        // into it as 100 by 50, which starts at (-50, -25).
        img.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        var r = img.GetDrawingRect();
        Assert.Equal(new Rect(-50, -25, 100, 50), r);
        Assert.Equal(new Rect(0, 0, 0.5f, 0.5f), img.GetUvRect());

        img.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), img.rectTransform.sizeDelta);
        Assert.IsAssignableFrom<ISpriteTarget>(img);
        Assert.IsAssignableFrom<IColorTarget>(img);

        var raw = UiKit.Add<RawImage>(canvas, "raw", new Rect(0, 0, 10, 10));
        raw.texture = tex;
        raw.uvRect = new Rect(0, 0, 0.5f, 1);
        // The native size counts just the part of the texture in uvRect: 0.5 * 128 by 1 * 64.
        raw.SetNativeSize();
        Assert.Equal(new Vector2(64, 64), raw.rectTransform.sizeDelta);
    }
    /// <summary>
    /// The sprite is 64 by 32 in a 128 by 64 texture, so it spans UV 0 to 0.5 both ways. A square
    /// keeps its full height and 32 pixels of its width: 32/128 = 0.25 wide, starting at 16/128 =
    /// 0.125. At 100 by 200 just 16 pixels of width are left, starting at 24/128 = 0.1875.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 0.125f, 0f, 0.25f, 0.5f)]   // a 2:1 picture in a square: the sides are cut
    [InlineData(200, 100, 0f, 0f, 0.5f, 0.5f)]        // same shape: the whole picture
    [InlineData(100, 200, 0.1875f, 0f, 0.125f, 0.5f)] // a tall rectangle: only a middle strip
    [InlineData(400, 100, 0f, 0.125f, 0.5f, 0.25f)]   // wider than the picture: top and bottom are cut
    public void A_covering_image_fills_its_rectangle_and_crops_the_picture_evenly(float w, float h, float u, float v, float uw, float vh)
    {
        var img = UiKit.Add<Image>(canvas, "cover", new Rect(0, 0, w, h));
        img.sprite = Sprite.Create(new Texture2D(128, 64), new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f));
        img.coverRect = true;
        Span<Vector2> pos = stackalloc Vector2[7], uv = stackalloc Vector2[7];
        Assert.Equal(4, img.GetFillPolygon(pos, uv));
        // The whole rectangle is drawn: the picture is never letterboxed, never stretched.
        var r = img.rectTransform.rect;
        // Points 0 and 2 are opposite corners, so their UVs also give the origin and size of the
        // part drawn.
        Assert.Equal(new Vector2(r.xMin, r.yMin), pos[0]);
        Assert.Equal(new Vector2(r.xMax, r.yMax), pos[2]);
        Assert.Equal(u, uv[0].X, 4);
        Assert.Equal(v, uv[0].Y, 4);
        Assert.Equal(uw, uv[2].X - uv[0].X, 4);
        Assert.Equal(vh, uv[2].Y - uv[0].Y, 4);
        // Kept in proportion: the texture part drawn has the rectangle's shape (in the sprite's pixels).
        Assert.Equal(w / h, (uw * 128) / (vh * 64), 3);
    }
}
