/*
 * Tests how raw input from the host becomes per-frame state in the world's InputState. A test
 * reports keys, mouse, touches or text through the Set and Add methods, calls tw.Step to run a
 * frame, and then reads what game code would see in it. That order matters, because down, up and
 * touch phases describe a single frame and change with the next Step.
 */
using System.Numerics;
using BeatDuel.Engine;
using Xunit;

namespace BeatDuel.Tests.Engine.Core;

public sealed class CoreInputTests : IDisposable
{
    readonly TestWorld tw = new();
    InputState In => tw.World.Input;

    public void Dispose() => tw.Dispose();

    (bool down, bool held, bool up) Key(KeyCode k) => (In.GetKeyDown(k), In.GetKey(k), In.GetKeyUp(k));

    /// <summary>
    /// Follows one press over four frames. The down and up edges last one frame, while held stays
    /// true until the release is processed.
    /// </summary>
    [Fact]
    public void A_key_is_down_for_one_frame_held_while_pressed_and_up_for_one_frame()
    {
        In.SetKey(KeyCode.Space, true);
        tw.Step();
        Assert.Equal((true, true, false), Key(KeyCode.Space));
        Assert.True(In.anyKeyDown);
        tw.Step();
        Assert.Equal((false, true, false), Key(KeyCode.Space));
        Assert.False(In.anyKeyDown);
        In.SetKey(KeyCode.Space, false);
        tw.Step();
        Assert.Equal((false, false, true), Key(KeyCode.Space));
        tw.Step();
        Assert.Equal((false, false, false), Key(KeyCode.Space));
    }

    /// <summary>
    /// Press and release both arrive before the frame, so it reports down and up together with held
    /// false. Comparing just the final key state with the previous frame would miss the tap.
    /// </summary>
    [Fact]
    public void A_tap_between_two_frames_is_still_seen_as_down_and_up()
    {
        In.SetKey(KeyCode.A, true);
        In.SetKey(KeyCode.A, false);
        tw.Step();
        Assert.Equal((true, false, true), Key(KeyCode.A));
        tw.Step();
        Assert.Equal((false, false, false), Key(KeyCode.A));
    }

    /// <summary>
    /// Searches by fingerId because the index passed to GetTouch is a place in the list, not a
    /// finger. Null means that finger 0 has no touch this frame.
    /// </summary>
    TouchPhase? Touch0()
    {
        for (int i = 0; i < In.touchCount; i++)
            if (In.GetTouch(i).fingerId == 0) return In.GetTouch(i).phase;
        return null;
    }

    /// <summary>
    /// Moving without a button makes no touch. The delta is measured from the previous frame: (15,
    /// 18) - (10, 20) = (5, -2). The touch is still listed in its Ended frame and disappears in the
    /// next.
    /// </summary>
    [Fact]
    public void The_mouse_acts_as_touch_zero_through_all_phases()
    {
        In.SetMousePosition(new Vector2(10, 20));
        tw.Step();
        Assert.Null(Touch0());

        In.SetMouseButton(0, true);
        tw.Step();
        Assert.Equal(TouchPhase.Began, Touch0());
        Assert.Equal(new Vector2(10, 20), In.GetTouch(0).position);
        Assert.True(In.GetMouseButtonDown(0));

        tw.Step();
        Assert.Equal(TouchPhase.Stationary, Touch0());

        In.SetMousePosition(new Vector2(15, 18));
        tw.Step();
        Assert.Equal(TouchPhase.Moved, Touch0());
        Assert.Equal(new Vector2(5, -2), In.GetTouch(0).deltaPosition);

        In.SetMouseButton(0, false);
        tw.Step();
        Assert.Equal(TouchPhase.Ended, Touch0());
        Assert.True(In.GetMouseButtonUp(0));

        tw.Step();
        Assert.Null(Touch0());
        Assert.Equal(0, In.touchCount);
    }

    /// <summary>
    /// A touch has one phase per frame, so unlike a key tap this click is spread over two: Began
    /// first, then Ended at the same position.
    /// </summary>
    [Fact]
    public void A_click_between_two_frames_begins_and_then_ends_the_touch()
    {
        In.SetMousePosition(new Vector2(3, 4));
        In.SetMouseButton(0, true);
        In.SetMouseButton(0, false);
        tw.Step();
        Assert.Equal(TouchPhase.Began, Touch0());
        tw.Step();
        Assert.Equal(TouchPhase.Ended, Touch0());
        Assert.Equal(new Vector2(3, 4), In.GetTouch(0).position);
        tw.Step();
        Assert.Null(Touch0());
    }

    [Fact]
    public void A_click_in_each_of_two_frames_ends_the_first_touch_before_the_second_begins()
    {
        In.SetMousePosition(new Vector2(3, 4));
        In.SetMouseButton(0, true);
        In.SetMouseButton(0, false);
        tw.Step();
        Assert.Equal(TouchPhase.Began, Touch0());
        In.SetMousePosition(new Vector2(30, 40));
        In.SetMouseButton(0, true);
        In.SetMouseButton(0, false);
        tw.Step();
        // The first touch still owes its Ended when the second click arrives, so both are listed
        // in this frame, the old one first and at its own position.
        Assert.Equal(2, In.touchCount);
        Assert.Equal((TouchPhase.Ended, new Vector2(3, 4)), (In.GetTouch(0).phase, In.GetTouch(0).position));
        Assert.Equal((TouchPhase.Began, new Vector2(30, 40)), (In.GetTouch(1).phase, In.GetTouch(1).position));
        tw.Step();
        Assert.Equal(TouchPhase.Ended, Touch0());
        tw.Step();
        Assert.Null(Touch0());
    }

    [Fact]
    public void Touches_added_by_the_host_last_one_frame_and_typed_text_is_read_once()
    {
        // Turns off the mouse's touch so that the counts below cover host touches alone. The added
        // touch vanishes after one frame even though no Ended was sent.
        In.simulateTouchWithMouse = false;
        In.AddTouch(new Touch { fingerId = 3, phase = TouchPhase.Began, position = new Vector2(1, 1) });
        In.AddTypedText("ab");
        tw.Step();
        Assert.Equal(1, In.touchCount);
        Assert.Equal(3, In.GetTouch(0).fingerId);
        Assert.Equal("ab", In.inputString);
        tw.Step();
        Assert.Equal(0, In.touchCount);
        Assert.Equal("", In.inputString);
    }
}
