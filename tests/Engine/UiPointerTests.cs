/*
 * Checks how the UI turns mouse, touch and key input into clicks, drags, tints and value changes.
 * xUnit builds a new instance of the class per test, so the world and canvas start fresh and
 * Dispose tears the world down afterwards. A test adds its widgets, steps the world once so that
 * they have been through a frame, then sends input through UiKit and compares counters, event
 * lists or colours. Mouse input has taken effect when its helper returns, as the asserts straight
 * after it show, whereas the touch tests step the world before they look at the result.
 */
using System.Numerics;
using BeatDuel.Engine;
using Xunit;

namespace BeatDuel.Tests.Engine.Ui;

public sealed class UiPointerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the world already exists when the
    /// canvas is made.
    /// </summary>
    readonly TestWorld tw = new();
    readonly Canvas canvas;
    /// <summary>
    /// Spans x 100 to 300 and y 100 to 180, so Inside has at least 30 px to the nearest edge and
    /// small moves from it stay on the button.
    /// </summary>
    static readonly Rect ButtonRect = new(100, 100, 200, 80);
    static readonly Vector2 Inside = new(150, 130);

    public UiPointerTests() => canvas = UiKit.Canvas();
    public void Dispose() => tw.Dispose();

    [Fact]
    public void A_click_fires_once_on_press_and_release_inside()
    {
        int clicks = 0;
        UiKit.Button(canvas, "ok", ButtonRect, () => clicks++);
        tw.Step();
        UiKit.MouseDown(tw, Inside);
        // The press alone must not click. The steps that follow show that holding the button down
        // does not click either.
        Assert.Equal(0, clicks);
        tw.Step(3);
        // Released 5 px from the press, which is still inside the button and too short a move to
        // count as a drag.
        UiKit.MouseUp(tw, Inside + new Vector2(5, 0));
        Assert.Equal(1, clicks);
        // Extra frames after the release would reveal a click that is repeated.
        tw.Step(3);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_touch_clicks_like_the_mouse_and_two_fingers_click_two_buttons()
    {
        int a = 0, b = 0;
        UiKit.Button(canvas, "a", new Rect(0, 0, 100, 100), () => a++);
        UiKit.Button(canvas, "b", new Rect(200, 0, 100, 100), () => b++);
        tw.Step();
        // The fingers carry different ids, 3 and 4, so each press has to be tracked with its own
        // target.
        UiKit.Touch(tw, 3, TouchPhase.Began, new Vector2(50, 50));
        UiKit.Touch(tw, 4, TouchPhase.Began, new Vector2(250, 50));
        tw.Step();
        UiKit.Touch(tw, 3, TouchPhase.Stationary, new Vector2(50, 50));
        UiKit.Touch(tw, 4, TouchPhase.Ended, new Vector2(250, 50));
        tw.Step();
        // Finger 4 was lifted over "b" while finger 3 is still held on "a", so only b has counted.
        // Lifting finger 3 later gives (1, 1), which shows that the first release did not end the
        // other press.
        Assert.Equal((0, 1), (a, b));
        UiKit.Touch(tw, 3, TouchPhase.Ended, new Vector2(52, 50));
        tw.Step();
        Assert.Equal((1, 1), (a, b));
    }

    [Fact]
    public void Releasing_outside_or_after_a_drag_does_not_click_but_the_press_tint_clears()
    {
        int clicks = 0;
        var button = UiKit.Button(canvas, "ok", ButtonRect, () => clicks++);
        // The cast gives access to the image whose tint shows the button's state.
        var img = (Image)button.targetGraphic!;
        tw.Step();

        UiKit.MouseDown(tw, Inside);
        Assert.Equal(button.colors.pressedColor, img.tintColor);
        // (500, 500) is far outside the button, so the press ends without a click but has to give
        // up its pressed tint.
        UiKit.MouseUp(tw, new Vector2(500, 500));
        Assert.Equal(0, clicks);
        Assert.NotEqual(button.colors.pressedColor, img.tintColor);

        // Moving past the drag threshold and back is a drag: no click even though it ends inside.
        UiKit.MouseDown(tw, Inside);
        // 40 px to the right is x 190, still within the button's 100 to 300. The pointer therefore
        // does not leave the button, and the distance alone is what cancels the click.
        UiKit.MouseMove(tw, Inside + new Vector2(40, 0));
        UiKit.MouseMove(tw, Inside);
        UiKit.MouseUp(tw, Inside);
        Assert.Equal(0, clicks);

        // Small jitter below the threshold still clicks.
        UiKit.MouseDown(tw, Inside);
        // The offset (4, 3) is 5 px long.
        UiKit.MouseMove(tw, Inside + new Vector2(4, 3));
        UiKit.MouseUp(tw, Inside + new Vector2(4, 3));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pointer_up_reaches_the_pressed_object_even_after_it_was_deactivated_but_it_does_not_click()
    {
        var probe = UiKit.Add<Image>(canvas, "probe", ButtonRect).gameObject.AddComponent<PointerProbe>();
        tw.Step();
        UiKit.MouseDown(tw, Inside);
        // Switched off between press and release. The pressed object must still be told about the
        // release, or it could stay in its pressed state. The exact list also fails on any further
        // event.
        probe.gameObject.SetActive(false);
        tw.Step();
        UiKit.MouseUp(tw, Inside);
        Assert.Equal(new[] { "down", "up" }, probe.events);

        // Moved away meanwhile: still gets the release, but no click as it is no longer under the pointer.
        probe.gameObject.SetActive(true);
        // Emptied so that the second round is compared on its own.
        probe.events.Clear();
        UiKit.MouseDown(tw, Inside);
        ((RectTransform)probe.transform).anchoredPosition += new Vector2(0, 300);
        // The rectangle has moved up by 300 to y 400 to 480, while the pointer is still at y 130.
        UiKit.MouseUp(tw, Inside);
        Assert.Equal(new[] { "down", "up" }, probe.events);
    }

    [Fact]
    public void A_pressed_object_destroyed_before_release_gets_nothing_and_nothing_fails()
    {
        var probe = UiKit.Add<Image>(canvas, "probe", ButtonRect).gameObject.AddComponent<PointerProbe>();
        tw.Step();
        UiKit.MouseDown(tw, Inside);
        // Unlike the deactivated object, a destroyed one must not be called again, so the list
        // stays at "down".
        EngineObject.Destroy(probe.gameObject);
        tw.Step();
        UiKit.MouseUp(tw, Inside);
        Assert.Equal(new[] { "down" }, probe.events);
        // An error that was caught and logged would not fail the test by itself, so the log is
        // searched too.
        Assert.False(Debug.HistoryContains("failed", LogLevel.Error));
    }

    /// <summary>
    /// Runs one scenario for four ways of making a button unusable. Both ways in are tried, the
    /// pointer and the shortcut key, and neither may raise the click counter.
    /// </summary>
    [Theory]
    [InlineData("component disabled")]
    [InlineData("not interactable")]
    [InlineData("group not interactable")]
    [InlineData("object inactive")]
    public void A_button_that_cannot_be_used_ignores_clicks_and_its_shortcut(string how)
    {
        int clicks = 0;
        var button = UiKit.Button(canvas, "ok", ButtonRect, () => clicks++);
        button.shortcut = KeyCode.Escape;
        switch (how)
        {
            case "component disabled": button.enabled = false; break;
            case "not interactable": button.interactable = false; break;
            // The group sits on the canvas, not on the button, so the button has to take the
            // setting from its parent.
            case "group not interactable": canvas.gameObject.AddComponent<CanvasGroup>().interactable = false; break;
            default: button.gameObject.SetActive(false); break;
        }
        tw.Step();
        UiKit.Click(tw, Inside);
        // Held for one step and released for the next, so the key press and its release are both
        // seen by a frame.
        tw.World.Input.SetKey(KeyCode.Escape, true);
        tw.Step();
        tw.World.Input.SetKey(KeyCode.Escape, false);
        tw.Step();
        Assert.Equal(0, clicks);
        // The disabled tint is expected where the button is still enabled and active but not
        // interactable. The other two cases make no claim about the tint.
        if (how != "component disabled" && how != "object inactive")
            Assert.Equal(button.colors.disabledColor, button.targetGraphic!.tintColor);
    }

    [Fact]
    public void The_top_most_of_overlapping_images_wins_by_sibling_order_and_by_canvas_sorting_order()
    {
        var hits = new List<string>();
        // Both buttons cover the same rectangle, so the order in which they are drawn decides
        // which one is hit. "over" is added later and wins at first.
        var under = UiKit.Button(canvas, "under", ButtonRect, () => hits.Add("under"));
        var over = UiKit.Button(canvas, "over", ButtonRect, () => hits.Add("over"));
        tw.Step();
        UiKit.Click(tw, Inside);
        Assert.Equal(new[] { "over" }, hits);

        // No step follows, so the new sibling order has to count for the very next click.
        under.transform.SetAsLastSibling();
        UiKit.Click(tw, Inside);
        Assert.Equal("under", hits[^1]);

        // A canvas made earlier but sorted higher is hit first.
        var front = UiKit.Canvas("front", order: 10);
        UiKit.Button(front, "front", ButtonRect, () => hits.Add("front"));
        tw.Step();
        // 20 beats the front canvas's 10, so its last sibling "under" is hit. With 0 further down,
        // the front canvas wins again. Canvas order is compared before sibling order matters.
        canvas.sortingOrder = 20;
        UiKit.Click(tw, Inside);
        Assert.Equal("under", hits[^1]);
        canvas.sortingOrder = 0;
        UiKit.Click(tw, Inside);
        Assert.Equal("front", hits[^1]);
    }

    [Fact]
    public void Groups_that_do_not_block_and_graphics_that_are_no_raycast_target_let_clicks_through()
    {
        int clicks = 0;
        UiKit.Button(canvas, "below", ButtonRect, () => clicks++);
        // Added after the button and larger than it, so it covers the button and takes the click.
        var overlay = UiKit.Add<Image>(canvas, "overlay", new Rect(0, 0, 800, 600));
        tw.Step();
        UiKit.Click(tw, Inside);
        Assert.Equal(0, clicks);
        // (700, 500) lies on the overlay but outside the button, so the answer here depends on the
        // overlay alone.
        Assert.True(EventSystem.IsPointerOverUI(new Vector2(700, 500)));

        var group = overlay.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        UiKit.Click(tw, Inside);
        Assert.Equal(1, clicks);
        Assert.False(EventSystem.IsPointerOverUI(new Vector2(700, 500)));

        // Blocking is turned back on first, so that raycastTarget is the one setting that lets the
        // next click through.
        group.blocksRaycasts = true;
        overlay.raycastTarget = false;
        UiKit.Click(tw, Inside);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_rect_mask_clips_hits_to_its_viewport()
    {
        int clicks = 0;
        var view = UiKit.Add<RectMask2D>(canvas, "view", new Rect(0, 0, 300, 300));
        // The button spans x 200 to 500, but its parent ends at x 300. At x 400 the pointer is on
        // the button and outside the mask, so nothing is hit; x 250 lies in both.
        UiKit.Button(view, "half hidden", new Rect(200, 100, 300, 100), () => clicks++);
        tw.Step();
        UiKit.Click(tw, new Vector2(400, 150));
        Assert.Equal(0, clicks);
        UiKit.Click(tw, new Vector2(250, 150));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Blocked_is_set_while_a_touch_that_began_on_ui_is_held()
    {
        // A plain image without a button or handler is enough to make a touch count as being on
        // the UI.
        UiKit.Add<Image>(canvas, "panel", ButtonRect);
        var seen = new List<(bool blocked, bool onUi)>();
        var gameplay = new GameObject("gameplay").AddComponent<Watcher>();
        // Samples the state once per frame from an Update, as game code would see it. The flags
        // must therefore be up to date before Update runs.
        gameplay.onUpdate = () => seen.Add((EventSystem.blocked, EventSystem.IsTouchOnUI(1)));
        tw.Step();
        // Drops the sample from the first step, leaving one entry for each of the five steps
        // below.
        seen.Clear();

        UiKit.Touch(tw, 1, TouchPhase.Began, Inside);
        tw.Step();
        UiKit.Touch(tw, 1, TouchPhase.Moved, new Vector2(600, 500));
        tw.Step();
        UiKit.Touch(tw, 1, TouchPhase.Ended, new Vector2(600, 500));
        tw.Step();
        tw.Step();
        UiKit.Touch(tw, 2, TouchPhase.Began, new Vector2(600, 500));
        tw.Step();
        // The samples are began, moved off the panel, ended, no touch, and finger 2 beginning off
        // the panel. Where the touch began decides, so moving away keeps both flags set, and they
        // still hold in the frame of the release.
        Assert.Equal(new[] { (true, true), (true, true), (true, true), (false, false), (false, false) }, seen);
    }

    [Fact]
    public void Drag_events_start_after_the_threshold_and_end_on_release()
    {
        var probe = UiKit.Add<Image>(canvas, "probe", ButtonRect).gameObject.AddComponent<PointerProbe>();
        tw.Step();
        UiKit.MouseDown(tw, Inside);
        // 6 px is still below the threshold and 12 px is past it. The move that crosses it reports
        // "begin" and the first "drag" together.
        UiKit.MouseMove(tw, Inside + new Vector2(6, 0));
        Assert.Equal(new[] { "down" }, probe.events);
        UiKit.MouseMove(tw, Inside + new Vector2(12, 0));
        Assert.Equal(new[] { "down", "begin", "drag" }, probe.events);
        // The release is 18 px further on than the last move, so one more "drag" comes first, then
        // "up" and then "end".
        UiKit.MouseUp(tw, Inside + new Vector2(30, 0));
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "up", "end" }, probe.events);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_next_one_still_runs()
    {
        var calls = new List<int>();
        var button = UiKit.Button(canvas, "ok", ButtonRect);
        button.onClick.AddListener(() => calls.Add(1));
        // Placed between two working listeners, so the 3 in the list proves that the call went on
        // after the exception.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => calls.Add(3));
        tw.Step();
        UiKit.Click(tw, Inside);
        Assert.Equal(new[] { 1, 3 }, calls);
        Assert.True(Debug.HistoryContains("boom", LogLevel.Error));

        var ev = new UIEvent<int>();
        // Kept in a variable because removal needs an equal delegate; writing the lambda a second
        // time would create a different one.
        Action<int> add = v => calls.Add(v);
        ev.AddListener(_ => throw new Exception("bad"));
        ev.AddListener(add);
        ev.Invoke(7);
        ev.RemoveListener(add);
        // Only the throwing listener is left, so 8 does not reach the list.
        ev.Invoke(8);
        Assert.Equal(new[] { 1, 3, 7 }, calls);
    }

    [Fact]
    public void A_shortcut_clicks_only_the_top_most_ready_button_for_its_key()
    {
        var hits = new List<string>();
        UiKit.Button(canvas, "back", ButtonRect, () => hits.Add("back")).shortcut = KeyCode.Escape;
        // The popup is sorted above the first canvas, so its button has the first claim on Escape.
        var popup = UiKit.Canvas("popup", order: 5);
        var close = UiKit.Button(popup, "close", ButtonRect, () => hits.Add("close"));
        close.shortcut = KeyCode.Escape;
        UiKit.Button(canvas, "play", new Rect(0, 0, 10, 10), () => hits.Add("play")).shortcut = KeyCode.Return;
        tw.Step();

        tw.World.Input.SetKey(KeyCode.Escape, true);
        tw.World.Input.SetKey(KeyCode.Return, true);
        tw.Step();
        // A second frame with both keys still down must not click again.
        tw.Step();
        // Sorted because the order of two different shortcuts within a frame is not part of the
        // check.
        Assert.Equal(new[] { "close", "play" }, hits.OrderBy(h => h).ToArray());

        // The key has to be up for a frame so that setting it again counts as a new press.
        tw.World.Input.SetKey(KeyCode.Escape, false);
        tw.Step();
        popup.gameObject.SetActive(false);
        tw.World.Input.SetKey(KeyCode.Escape, true);
        tw.Step();
        Assert.Equal("back", hits[^1]);
    }

    [Fact]
    public void Hover_highlights_and_the_tint_leaves_the_graphic_colour_alone()
    {
        var button = UiKit.Button(canvas, "ok", ButtonRect);
        var img = (Image)button.targetGraphic!;
        // Half transparent red, to make a tint written into the graphic's own colour easy to
        // notice.
        img.color = new Color(1, 0, 0, 0.5f);
        button.colors = new ColorBlock
        {
            normalColor = Color.white, highlightedColor = new Color(0.9f, 0.9f, 0.9f), pressedColor = new Color(0.5f, 0.5f, 0.5f),
            disabledColor = new Color(0.5f, 0.5f, 0.5f, 0.5f), colorMultiplier = 1f,
        };
        tw.Step();
        UiKit.MouseMove(tw, Inside);
        Assert.Equal(new Color(0.9f, 0.9f, 0.9f), img.tintColor);
        UiKit.MouseDown(tw, Inside);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), img.tintColor);
        Assert.Equal(new Color(1, 0, 0, 0.5f), img.color);
        UiKit.MouseUp(tw, Inside);
        // After the release the pointer still hovers, so it has to leave the button before the
        // normal colour returns.
        UiKit.MouseMove(tw, new Vector2(700, 500));
        Assert.Equal(Color.white, img.tintColor);
        var item = new List<UiDrawItem>();
        UiSystem.For(tw.World).BuildDrawList(item);
        // With the tint back to white, the draw item carries the graphic's own colour, alpha
        // included. Single also requires exactly one item for the image.
        Assert.Equal(new Color(1, 0, 0, 0.5f), item.Single(i => i.graphic == img).color);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_mark_only_while_on()
    {
        var bg = UiKit.Add<Image>(canvas, "toggle", ButtonRect);
        var toggle = bg.gameObject.AddComponent<Toggle>();
        var mark = UiKit.Add<Image>(bg, "mark", new Rect(0, 0, 20, 20));
        toggle.graphic = mark;
        var values = new List<bool>();
        toggle.onValueChanged.AddListener(values.Add);
        tw.Step();
        // A new toggle is on, which is why the first click below turns it off. The mark is hidden
        // through its tint alpha.
        Assert.Equal(1f, mark.tintColor.a);
        UiKit.Click(tw, Inside);
        Assert.False(toggle.isOn);
        Assert.Equal(0f, mark.tintColor.a);
        UiKit.Click(tw, new Vector2(105, 105)); // on the mark: bubbles up to the toggle
        // Changes the state from on to off without a third entry in the list.
        toggle.SetIsOnWithoutNotify(false);
        Assert.Equal(new[] { false, true }, values);
    }

    [Fact]
    public void A_slider_follows_press_and_drag_along_its_fill_area()
    {
        var bg = UiKit.Add<Image>(canvas, "slider", new Rect(100, 100, 200, 20));
        var slider = bg.gameObject.AddComponent<Slider>();
        // The fill's parent is stretched over the slider, so the track runs from x 100 to 300.
        var area = new GameObject("fill area", typeof(RectTransform));
        area.transform.SetParent(bg.transform, false);
        ((RectTransform)area.transform).Stretch();
        var fill = UiKit.Add<Image>(area.GetComponent<RectTransform>()!, "fill", new Rect(0, 0, 0, 0));
        // With a size of zero and anchors at the corners, the fill's size comes from its anchors
        // alone, and the slider sets its length by moving anchorMax.X.
        fill.rectTransform.anchorMin = Vector2.Zero;
        fill.rectTransform.anchorMax = Vector2.One;
        slider.fillRect = fill.rectTransform;
        slider.minValue = 0;
        slider.maxValue = 10;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        tw.Step();

        UiKit.MouseDown(tw, new Vector2(150, 110));
        // (150 - 100) / 200 = 0.25 of the track, and 0.25 of the range 0 to 10 is 2.5. A press is
        // enough; no drag is needed.
        Assert.Equal(2.5f, slider.value, 3);
        Assert.Equal(0.25f, fill.rectTransform.anchorMax.X, 3);
        UiKit.MouseMove(tw, new Vector2(250, 110));
        // Past the end of the track at x 300, so the value is held at the maximum of 10.
        UiKit.MouseMove(tw, new Vector2(400, 110));
        UiKit.MouseUp(tw, new Vector2(400, 110));
        Assert.Equal(10f, slider.value);
        Assert.Equal(200f, fill.rectTransform.WorldRect.width, 3);
        slider.wholeNumbers = true;
        slider.value = 3.4f;
        Assert.Equal(3f, slider.value);
        // Releasing at the same place and turning on whole numbers at 10 change nothing, so
        // neither adds an entry. Setting 3.4 reports the rounded 3.
        Assert.Equal(new[] { 2.5f, 7.5f, 10f, 3f }, values);
    }

    sealed class Watcher : Behaviour
    {
        public Action? onUpdate;
        /// <summary>
        /// The callback is assigned after AddComponent returns, so until then an update does
        /// nothing.
        /// </summary>
        protected internal override void Update() => onUpdate?.Invoke();
    }
}
