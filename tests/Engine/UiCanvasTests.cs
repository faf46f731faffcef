/*
 * Checks how UI canvases are sized, placed, drawn and hit, from the scale factor down to pointer
 * clicks. Most tests build a small hierarchy with UiKit, run a frame so that layout is brought up
 * to date, then compare rectangles in screen pixels with the origin at the lower left. The draw
 * order and allocation tests talk to UiSystem directly. All tests use the shared field tw, whose
 * screen is 1280 by 720 unless a test sets another size before stepping.
 */
using System.Numerics;
using BeatDuel.Engine;
using Xunit;

namespace BeatDuel.Tests.Engine.Ui;

public sealed class UiCanvasTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case gets its own
    /// world. It has to exist before any object is created, which the field initializer ensures.
    /// </summary>
    readonly TestWorld tw = new();
    public void Dispose() => tw.Dispose();

    /// <summary>
    /// Compares the four numbers separately within a tolerance, since scaled positions carry float
    /// rounding, and prints both rectangles on failure.
    /// </summary>
    static void AssertRect(Rect expected, Rect actual, float tol = 0.01f)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < tol && MathF.Abs(expected.y - actual.y) < tol &&
                    MathF.Abs(expected.width - actual.width) < tol && MathF.Abs(expected.height - actual.height) < tol,
            "expected " + expected + " got " + actual);
    }

    /// <summary>
    /// The blend is done on logarithms of the two ratios. For 800x600 against 1280x720 they are
    /// 0.625 and 0.8333, and a match of 0.5 gives the root of their product, 0.7217, not the mean
    /// 0.729. For 720x1280 the ratios 0.5625 and 1.7778 cancel out to exactly 1.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 1.5f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(1920, 1080, 1f, 1.5f)]
    [InlineData(800, 600, 0f, 0.625f)]
    [InlineData(800, 600, 0.5f, 0.72169f)]
    [InlineData(800, 600, 1f, 0.83333f)]
    [InlineData(720, 1280, 0f, 0.5625f)]
    [InlineData(720, 1280, 0.5f, 1f)]
    [InlineData(720, 1280, 1f, 1.77778f)]
    public void Scaler_blends_width_and_height_logarithmically_and_the_canvas_covers_the_screen(int w, int h, float match, float expected)
    {
        tw.World.ScreenWidth = w;
        tw.World.ScreenHeight = h;
        var canvas = UiKit.Canvas();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = match;
        tw.Step();

        Assert.Equal(expected, canvas.scaleFactor, 4);
        var rt = canvas.rectTransform;
        Assert.Equal(w / expected, rt.rect.width, 2);
        Assert.Equal(h / expected, rt.rect.height, 2);
        // Canvas world space is screen pixels, origin lower left.
        AssertRect(new Rect(0, 0, w, h), rt.WorldRect, 0.05f);
    }

    [Fact]
    public void A_screen_resize_refits_the_canvas_before_the_next_update_and_constant_mode_uses_its_own_factor()
    {
        var canvas = UiKit.Canvas();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.scaleFactor = 2f;
        tw.Step();
        // With a constant factor the canvas is the screen divided by it: 1280 / 2 by 720 / 2.
        Assert.Equal(new Vector2(640, 360), canvas.rectTransform.rect.size);

        tw.World.ScreenWidth = 1000;
        tw.World.ScreenHeight = 500;
        Vector2 seenInUpdate = default;
        var watcher = new GameObject("watch").AddComponent<UpdateHook>();
        // Reads the size from inside Update: a check after Step alone could not tell whether the
        // refit came before or after game code ran.
        watcher.onUpdate = () => seenInUpdate = canvas.rectTransform.rect.size;
        tw.Step();
        Assert.Equal(new Vector2(500, 250), seenInUpdate);
        AssertRect(new Rect(0, 0, 1000, 500), canvas.rectTransform.WorldRect);
    }

    // Canvas 800x600 in pixels; anchors, pivot, position and size of a child give its screen rectangle.
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 800f, 600f)]          // stretched: fills the parent
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 10f, 20f, 780f, 560f)]    // stretched with a margin
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 690f, 540f, 100f, 50f)]    // top-right corner
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 5f, 5f, 100f, 50f, 5f, 5f, 100f, 50f)]            // bottom-left corner
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 300f, 250f, 200f, 100f)] // centred
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f, 0f, 0f, 200f, 100f, 400f, 200f, 200f, 100f)]     // pivot at its top-left
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 80f, 0f, 520f, 800f, 80f)]          // a top bar
    public void Anchors_pivot_and_offsets_place_a_child(float aMinX, float aMinY, float aMaxX, float aMaxY, float px, float py,
        float posX, float posY, float sizeX, float sizeY, float ex, float ey, float ew, float eh)
    {
        tw.World.ScreenWidth = 800;
        tw.World.ScreenHeight = 600;
        var canvas = UiKit.Canvas();
        var child = new GameObject("child", typeof(RectTransform));
        // Passing false keeps the local values instead of preserving the world placement, so the
        // canvas does not leak into the numbers set below.
        child.transform.SetParent(canvas.transform, false);
        var rt = (RectTransform)child.transform;
        rt.anchorMin = new Vector2(aMinX, aMinY);
        rt.anchorMax = new Vector2(aMaxX, aMaxY);
        rt.pivot = new Vector2(px, py);
        rt.anchoredPosition = new Vector2(posX, posY);
        // On stretched axes the size is added to the anchored span: 800 - 20 = 780 wide, centred,
        // leaves 10 on either side. With both anchors on one point it is the plain size: the
        // top-right case puts the pivot at 800 - 10 = 790, and a pivot of 1 places the left edge
        // at 790 - 100 = 690.
        rt.sizeDelta = new Vector2(sizeX, sizeY);
        tw.Step();
        AssertRect(new Rect(ex, ey, ew, eh), rt.WorldRect);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, rt.WorldRect.center));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(ex - 1, ey - 1)));
    }

    [Fact]
    public void A_scaled_canvas_maps_screen_points_into_local_rectangles()
    {
        var canvas = UiKit.Canvas();
        canvas.gameObject.AddComponent<CanvasScaler>().scaleFactor = 2f;
        var img = UiKit.Add<Image>(canvas, "img", new Rect(10, 10, 50, 20));
        tw.Step();
        AssertRect(new Rect(20, 20, 100, 40), img.rectTransform.WorldRect);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(img.rectTransform, new Vector2(70, 30), out var local));
        // The local point is counted in canvas units from the pivot, here the lower left corner at
        // (20, 20): (70 - 20) / 2 = 25 and (30 - 20) / 2 = 5.
        Assert.Equal(new Vector2(25, 5), local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(img.rectTransform, new Vector2(119, 59)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(img.rectTransform, new Vector2(121, 30)));
    }

    [Fact]
    public void Draw_list_orders_canvases_by_sorting_order_then_hierarchy_and_multiplies_group_alpha()
    {
        // The higher order is created first on purpose, so that creation order cannot pass for
        // sorting order.
        var top = UiKit.Canvas("top", order: 5);
        var bottom = UiKit.Canvas("bottom", order: 0);
        var a = UiKit.Add<Image>(bottom, "a", new Rect(0, 0, 10, 10));
        var b = UiKit.Add<Image>(bottom, "b", new Rect(0, 0, 10, 10));
        var a1 = UiKit.Add<Image>(a, "a1", new Rect(0, 0, 10, 10));
        var t = UiKit.Add<Image>(top, "t", new Rect(0, 0, 10, 10));
        // A nested canvas that overrides sorting draws in its own slot, above "top".
        var nested = UiKit.Add<Canvas>(bottom, "nested", new Rect(0, 0, 10, 10));
        nested.overrideSorting = true;
        nested.sortingOrder = 9;
        var n = UiKit.Add<Image>(nested, "n", new Rect(0, 0, 10, 10));
        var group = a.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        a1.color = new Color(1, 1, 1, 0.5f);
        var hidden = UiKit.Add<Image>(b, "hidden", new Rect(0, 0, 10, 10));
        hidden.gameObject.SetActive(false);
        tw.Step();

        var list = new List<UiDrawItem>();
        UiSystem.For(tw.World).BuildDrawList(list);
        // Within a canvas a parent comes before its children and the whole branch before the next
        // sibling, so a1 precedes b. The inactive image is left out.
        Assert.Equal(new[] { "a", "a1", "b", "t", "n" }, list.Select(i => i.graphic.name).ToArray());
        // The image's own alpha of 0.5 times the group's 0.5 gives 0.25. The group sits on the
        // parent, so its alpha reaches down to the child.
        Assert.Equal(0.25f, list[1].color.a, 4);
        Assert.Equal(0.25f, a1.EffectiveAlpha, 4);
        Assert.Equal(0.5f, list[0].groupAlpha, 4);
        Assert.Equal(new[] { bottom, top, nested }, UiSystem.For(tw.World).CanvasesInDrawOrder.ToArray());
    }

    [Fact]
    public void Drawing_and_hit_testing_allocate_nothing_once_warm()
    {
        var canvas = UiKit.Canvas();
        var group = UiKit.Add<CanvasGroup>(canvas, "group", new Rect(0, 0, 400, 400));
        for (int i = 0; i < 20; i++) UiKit.Add<Image>(group, "img" + i, new Rect(i * 10, i * 10, 50, 50));
        var text = UiKit.Add<Text>(group, "label", new Rect(0, 300, 200, 50));
        text.text = "Score: <b>1234</b>";
        tw.Step();
        var ui = UiSystem.For(tw.World);
        // The same list is passed on each call, so its storage has grown to size before measuring
        // starts. The calls that follow warm up hit testing and text layout likewise.
        var list = new List<UiDrawItem>();
        ui.BuildDrawList(list);
        ui.RaycastGraphic(new Vector2(25, 25));
        text.GetLayout();

        Assert.Equal(0, TestWorld.SteadyAllocation(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                ui.BuildDrawList(list);
                Assert.NotNull(ui.RaycastGraphic(new Vector2(25, 25)));
                text.GetLayout();
            }
        }));
    }

    [Fact]
    public void Idle_frames_with_a_full_screen_of_ui_allocate_nothing_in_the_ui_system()
    {
        var canvas = UiKit.Canvas();
        for (int i = 0; i < 10; i++) UiKit.Button(canvas, "b" + i, new Rect(0, i * 40, 200, 30), () => { }).shortcut = KeyCode.Escape;
        var list = UiKit.Add<VerticalLayoutGroup>(canvas, "list", new Rect(300, 0, 200, 400));
        for (int i = 0; i < 5; i++) UiKit.Add<LayoutElement>(list, "row" + i, new Rect(0, 0, 10, 10)).preferredHeight = 30;
        // A few frames let the layout group settle, so that the measured calls find nothing left
        // to arrange.
        tw.Step(3);
        var ui = UiSystem.For(tw.World);

        Assert.Equal(0, TestWorld.SteadyAllocation(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                // Both halves of the UI frame are called directly, which keeps allocation
                // elsewhere in the world out of the result.
                ui.PreUpdate();
                ui.PostUpdate();
            }
        }));
    }

    [Fact]
    public void Ui_components_added_to_plain_objects_get_a_rect_transform()
    {
        var canvas = UiKit.Canvas();
        var go = new GameObject("plain");
        go.transform.SetParent(canvas.transform, false);
        var img = go.AddComponent<Image>();
        // Adding the image replaces the object's transform, so it is read again through go here.
        // The parent link must survive the exchange.
        Assert.IsType<RectTransform>(go.transform);
        Assert.Same(go.transform, img.rectTransform);
        Assert.Same(canvas.transform, go.transform.parent);
    }

    [Fact]
    public void A_canvas_moved_under_another_becomes_an_ordinary_rectangle_and_back()
    {
        var outer = UiKit.Canvas("outer");
        var inner = UiKit.Canvas("inner");
        inner.gameObject.AddComponent<CanvasScaler>().scaleFactor = 2f;
        tw.Step();
        Assert.Equal(new Vector2(640, 360), inner.rectTransform.rect.size);

        inner.transform.SetParent(outer.transform, false);
        // Placed after the move, because a root canvas is fitted to the screen and would not keep
        // this rectangle.
        UiKit.Place(inner.rectTransform, new Rect(10, 10, 100, 50));
        tw.Step();
        Assert.False(inner.isRootCanvas);
        // One unit is one pixel again: the scaler's factor of 2 no longer counts while the canvas
        // is nested.
        AssertRect(new Rect(10, 10, 100, 50), inner.rectTransform.WorldRect);

        inner.transform.SetParent(null, false);
        tw.Step();
        Assert.Equal(2f, inner.scaleFactor);
        // Back at the root, the scaler applies and the small rectangle from the nested time gives
        // way to the full screen.
        AssertRect(new Rect(0, 0, 1280, 720), inner.rectTransform.WorldRect);
    }

    [Fact]
    public void A_world_space_canvas_is_hit_through_the_camera()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        // The size is half the view height, so 720 pixels show 10 units.
        cam.orthographicSize = 5; // 72 pixels per unit on a 720-high screen
        var canvas = UiKit.Canvas("world");
        canvas.renderMode = RenderMode.WorldSpace;
        var rt = canvas.rectTransform;
        rt.sizeDelta = new Vector2(2, 2);
        rt.position = new Vector3(3, 0, 0);
        int clicks = 0;
        var b = UiKit.Button(canvas, "b", new Rect(0, 0, 0, 0), () => clicks++);
        ((RectTransform)b.transform).Stretch();
        tw.Step();
        AssertRect(new Rect(2, -1, 2, 2), ((RectTransform)b.transform).WorldRect);

        // The canvas centre at world x = 3 lies 3 * 72 = 216 pixels right of the screen centre.
        // The second click, at the screen centre, hits world x = 0, left of the button's edge at
        // 2.
        UiKit.Click(tw, new Vector2(640 + 3 * 72, 360));
        Assert.Equal(1, clicks);
        UiKit.Click(tw, new Vector2(640, 360));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_copy_of_a_built_ui_template_works_on_its_own()
    {
        var canvas = UiKit.Canvas();
        int clicks = 0;
        var template = tw.World.BuildTemplate("Row", root =>
        {
            root.AddComponent(typeof(RectTransform));
            UiKit.Place((RectTransform)root.transform, new Rect(0, 0, 200, 50));
            root.AddComponent<Image>();
            // The listener added to the template must reach the copies: both of them raise this
            // one counter.
            root.AddComponent<Button>().onClick.AddListener(() => clicks++);
            var label = UiKit.Add<Text>(root.transform, "label", new Rect(0, 0, 200, 50));
            label.text = "<b>Play</b>";
        });
        var a = EngineObject.Instantiate(template, canvas.transform);
        var b = EngineObject.Instantiate(template, canvas.transform);
        ((RectTransform)b.transform).anchoredPosition = new Vector2(0, 100);
        b.GetComponentInChildren<Text>()!.text = "Quit";
        tw.Step();

        // The copies' texts are independent, and the bold tags are parsed away, so the run holds
        // the bare word.
        Assert.Equal("Play", a.GetComponentInChildren<Text>()!.GetLayout().runs[0].text);
        Assert.Equal("Quit", b.GetComponentInChildren<Text>()!.GetLayout().runs[0].text);
        // References inside the template must point to the copy's own parts. A button still tied
        // to the template's image would tint the template, which the last assertion also rules
        // out.
        Assert.Same(b.GetComponent<Image>(), b.GetComponent<Button>()!.targetGraphic);
        // Copy b was moved up by 100, so the first click lands on b and the second on a.
        UiKit.Click(tw, new Vector2(20, 120));
        UiKit.Click(tw, new Vector2(20, 20));
        Assert.Equal(2, clicks);
        Assert.Equal(Color.white, template.GetComponent<Image>()!.tintColor);
    }

    /// <summary>
    /// Lets a test run code in the middle of a frame. Update does nothing until onUpdate is
    /// assigned.
    /// </summary>
    sealed class UpdateHook : Behaviour
    {
        public Action? onUpdate;
        protected internal override void Update() => onUpdate?.Invoke();
    }
}
