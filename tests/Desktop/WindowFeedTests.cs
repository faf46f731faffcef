/*
 * Checks how one frame's window events become the world's input flags, touches and pause messages.
 * Each test scripts the fake window, runs Frame, which feeds those events into the world and then
 * steps it, and reads the result back through In. Down and up flags answer for a single frame, so
 * they must be read before the next Frame call. xUnit builds a new instance for each test, so the
 * world, window and feed start fresh, and Dispose closes the world.
 */
using System.Numerics;
using BeatDuel.Desktop;
using BeatDuel.Engine;
using BeatDuel.Tests.Engine.Ui;
using Raylib_cs;
using Xunit;

namespace BeatDuel.Tests.Desktop;

/// <summary>The window host's per-frame feed, driven by a scripted window: input that never drops a press, and leaving and coming back.</summary>
public sealed class WindowFeedTests : IDisposable
{
    readonly TestWorld tw = new();
    readonly FakeWindowEvents window = new();
    readonly WindowFeed feed;

    public WindowFeedTests() => feed = new WindowFeed(window);

    public void Dispose() => tw.Dispose();

    InputState In => tw.World.Input;

    /// <summary>
    /// Passes the window's own size as the render size, so the pointer keeps a scale of one. The
    /// feed comes before the step so that the stepped frame, buttons included, sees the new input.
    /// </summary>
    void Frame()
    {
        feed.Feed(tw.World, window.ScreenWidth, window.ScreenHeight);
        tw.Step();
    }

    (bool down, bool held, bool up) Key(KeyCode k) => (In.GetKeyDown(k), In.GetKey(k), In.GetKeyUp(k));

    [Fact]
    public void A_key_tapped_between_two_frames_is_down_and_up_in_the_next_one()
    {
        // With held false the key is already up when the frame looks, so polling the held state
        // alone would miss the press. Down and up are both reported, held is not.
        window.PressKey(KeyboardKey.D, held: false);
        Frame();
        Assert.Equal((true, false, true), Key(KeyCode.D));
        Frame();
        Assert.Equal((false, false, false), Key(KeyCode.D));
    }

    [Fact]
    public void A_held_key_let_go_and_pressed_again_between_two_frames_is_a_new_press()
    {
        window.PressKey(KeyboardKey.J, held: true);
        Frame();
        Assert.Equal((true, true, false), Key(KeyCode.J));
        Frame();
        Assert.Equal((false, true, false), Key(KeyCode.J));
        // Pressed again while the feed still counts the key as held, so the release in between
        // shows only through the new press. That is why down, held and up are all true in one
        // frame.
        window.PressKey(KeyboardKey.J, held: true);
        Frame();
        Assert.Equal((true, true, true), Key(KeyCode.J));
        window.ReleaseKey(KeyboardKey.J);
        Frame();
        Assert.Equal((false, false, true), Key(KeyCode.J));
    }

    [Fact]
    public void Either_enter_key_is_return_and_a_keypad_tap_counts_while_the_other_is_up()
    {
        window.PressKey(KeyboardKey.KpEnter, held: false);
        Frame();
        Assert.Equal((true, false, true), Key(KeyCode.Return));
        window.PressKey(KeyboardKey.Enter, held: true);
        Frame();
        Assert.Equal((true, true, false), Key(KeyCode.Return));
        // The keypad one tapped while the main one is held: still held, no second press.
        window.PressKey(KeyboardKey.KpEnter, held: false);
        Frame();
        Assert.Equal((false, true, false), Key(KeyCode.Return));
    }

    [Fact]
    public void A_click_inside_one_frame_is_down_then_a_touch_that_begins_and_ends_and_clicks_a_button()
    {
        var canvas = UiKit.Canvas();
        int clicks = 0;
        UiKit.Button(canvas, "Go", new Rect(100, 100, 200, 80), () => clicks++);
        tw.Step();

        // Window coordinates are y down: (150, 720 - 130) is inside the button.
        window.MousePosition = new Vector2(150, 720 - 130);
        window.PressButton(MouseButton.Left, held: false);
        Frame();
        Assert.True(In.GetMouseButtonDown(0));
        Assert.True(In.GetMouseButtonUp(0));
        Assert.False(In.GetMouseButton(0));
        // The mouse goes down and up in one frame, but the touch is spread out: Began here, Ended
        // in the next frame, gone in the third. The click counts once, by the time the touch has
        // ended.
        Assert.Equal(TouchPhase.Began, In.GetTouch(0).phase);
        Frame();
        Assert.Equal(TouchPhase.Ended, In.GetTouch(0).phase);
        Assert.Equal(1, clicks);
        Frame();
        Assert.Equal(0, In.touchCount);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Two_clicks_in_two_frames_are_two_clicks_and_a_held_press_is_one()
    {
        var canvas = UiKit.Canvas();
        int clicks = 0;
        UiKit.Button(canvas, "Go", new Rect(0, 0, 400, 400), () => clicks++);
        tw.Step();
        window.MousePosition = new Vector2(50, 700);
        window.PressButton(MouseButton.Left, held: false);
        Frame();
        // Pressed again while the first tap's touch still has its end to come. The extra frame
        // below lets the second touch end too, before the clicks are counted.
        window.PressButton(MouseButton.Left, held: false);
        Frame();
        Frame();
        Assert.Equal(2, clicks);

        window.PressButton(MouseButton.Left, held: true);
        Frame();
        Frame();
        Assert.True(In.GetMouseButton(0));
        Assert.Equal(2, clicks);
        window.ButtonsHeld.Clear();
        Frame();
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void The_pointer_is_scaled_to_render_pixels_from_the_lower_left_and_text_and_wheel_pass_through()
    {
        window.ScreenWidth = 640;
        window.ScreenHeight = 360;
        window.MousePosition = new Vector2(10, 20);
        window.MouseWheel = new Vector2(0, -1);
        window.Type("ok\u1EA1");
        // Calls the feed directly because Frame would pass the window's size as the render size.
        // Both axes scale by 2, so (10, 20) becomes (20, 40) from the top, then y flips to 720 -
        // 40 = 680.
        feed.Feed(tw.World, 1280, 720);
        tw.Step();
        Assert.Equal(new Vector2(20, 720 - 40), In.mousePosition);
        Assert.Equal(new Vector2(0, -1), In.mouseScrollDelta);
        Assert.Equal("ok\u1EA1", In.inputString);
    }

    sealed class PauseProbe : Behaviour
    {
        public readonly List<bool> Heard = new();
        protected internal override void OnApplicationPause(bool paused) => Heard.Add(paused);
    }

    // Each frame as "F" (focused), "U" (unfocused), "M" (minimised, focus kept) or "UM" (both).
    [Theory]
    [InlineData("F F F", "")]
    [InlineData("F U U F", "true false")]
    [InlineData("U UM U F", "true false")]
    [InlineData("M F M F", "true false true false")]
    [InlineData("U F U", "true false true")]
    public void Losing_the_focus_or_minimising_tells_every_component_once_per_change(string frames, string heard)
    {
        var probe = new GameObject("Probe").AddComponent<PauseProbe>();
        var kept = new GameObject("Kept").AddComponent<PauseProbe>();
        EngineObject.DontDestroyOnLoad(kept.gameObject);
        // An inactive object must hear nothing, while the scene's probe and the one kept across
        // loads must hear the same messages.
        var hidden = new GameObject("Hidden").AddComponent<PauseProbe>();
        hidden.gameObject.SetActive(false);
        tw.Step();
        foreach (var f in frames.Split(' '))
        {
            // Either flag counts as away, and only a change of the combined state is told: "U UM U
            // F" is away for three frames, giving true once and then false at F.
            window.IsFocused = !f.Contains('U');
            window.IsMinimized = f.Contains('M');
            Frame();
        }
        string expected = heard;
        Assert.Equal(expected, string.Join(" ", probe.Heard).ToLowerInvariant());
        Assert.Equal(expected, string.Join(" ", kept.Heard).ToLowerInvariant());
        Assert.Empty(hidden.Heard);
    }
}
