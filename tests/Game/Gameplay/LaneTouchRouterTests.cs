/*
 * Feeds hand-set key and mouse states to a LaneTouchRouter and compares, in order, the calls it
 * makes on its target. Each test builds lane anchors inside a TestWorld, calls Route once per
 * simulated frame and reads the strings FakeTarget wrote to Calls, clearing them before checking a
 * further frame. The fake's search finds no box, so the expected calls are searches and wrong-tap
 * checks, and HeldBoxes shows what the router lets go.
 */
using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Gameplay;
using Xunit;

namespace BeatDuel.Tests.Game.Gameplay;

// The router against a fake play: what each kind of input asks of the play's boxes.
public sealed class LaneTouchRouterTests
{
    sealed class FakeTarget : ILaneTouchTarget
    {
        public List<GameObject> HeldBoxes { get; set; } = new();
        public float TapLineY { get; set; } = -2f;
        public Camera? TouchCamera => null;
        public Transform?[]? LaneAnchors { get; set; }
        public readonly List<string> Calls = new();
        /// <summary>
        /// One empty list answers each search, so a press goes on to the wrong-tap check with a
        /// found count of 0.
        /// </summary>
        readonly List<BoxBase> none = new();
        public List<BoxBase> getBoxTouched(float x, bool longPoolOnly, bool holding)
        {
            Calls.Add($"find {x} {longPoolOnly} {holding}");
            return none;
        }
        public void TouchBox(BoxBase box, float x, float y) => Calls.Add("touch");
        public void HoldBox(BoxBase box) => Calls.Add("hold");
        public void ReleaseBox(BoxBase? box) => Calls.Add("release");
        public void CheckWrongTap(float x, float y, List<GameObject> foundThisFrame) => Calls.Add($"wrong {x} {y} {foundThisFrame.Count}");
    }

    sealed class FakeInput : ILaneInput
    {
        public bool isTouchPlatform { get; set; } = true;
        /// <summary>
        /// -1 equals no lane index, so a fresh input reports no key at all and a test sets just the
        /// lanes it needs.
        /// </summary>
        public int pressed = -1, held = -1, released = -1;
        public bool LanePressed(int lane) => lane == pressed;
        public bool LaneHeld(int lane) => lane == held;
        public bool LaneReleased(int lane) => lane == released;
        public List<Touch> touches = new();
        public int touchCount => touches.Count;
        public Touch GetTouch(int index) => touches[index];
        public bool MouseButtonDown { get; set; }
        public bool MouseButton { get; set; }
        public bool MouseButtonUp { get; set; }
        public Vector2 mousePosition { get; set; }
    }

    /// <summary>
    /// The anchors stand at height 5, away from the tap line, so a wrong tap expected at y = -2
    /// shows that a key takes its x from the anchor but its height from TapLineY.
    /// </summary>
    static Transform?[] Anchors(params float[] xs) =>
        xs.Select(x => { var t = new GameObject("Lane").transform; t.localPosition = new Vector3(x, 5f, 0f); return (Transform?)t; }).ToArray();

    [Fact]
    public void A_lane_key_is_a_finger_at_its_lane_on_the_hit_line()
    {
        using var w = new TestWorld();
        var target = new FakeTarget { LaneAnchors = Anchors(-3f, -1f, 1f, 3f) };
        var router = new LaneTouchRouter(target);
        router.Route(new FakeInput { pressed = 2 });
        Assert.Equal(new[] { "find 1 False False", "wrong 1 -2 0" }, target.Calls);

        target.Calls.Clear();
        target.TapLineY = 1.5f;                                 // a line above the middle: the key still presses at most at 0
        router.Route(new FakeInput { held = 0, released = 3 });
        // Lane 0 is held at x = -3 and searches the long pool only; lane 3 is released at x = 3
        // and searches the other pools too. Both pass holding as true, and neither leads to a
        // wrong-tap check.
        Assert.Equal(new[] { "find -3 True True", "find 3 False True" }, target.Calls);
    }

    [Fact]
    public void A_lane_without_an_anchor_and_a_frame_without_input_touch_nothing()
    {
        using var w = new TestWorld();
        var target = new FakeTarget { LaneAnchors = new Transform?[] { null, null, null, null } };
        target.HeldBoxes.Add(new GameObject("Left over"));
        var router = new LaneTouchRouter(target);
        router.Route(new FakeInput { pressed = 1 });
        Assert.Empty(target.Calls);
        Assert.Empty(target.HeldBoxes);                         // what was held without a box is let go
        target.HeldBoxes.Add(new GameObject("Held"));
        router.Route(new FakeInput());
        Assert.Empty(target.HeldBoxes);
    }

    [Fact]
    public void The_mouse_is_one_finger_that_presses_holds_and_lets_go()
    {
        using var w = new TestWorld();
        var target = new FakeTarget { LaneAnchors = Anchors(0f, 1f, 2f, 3f) };
        var router = new LaneTouchRouter(target);
        var input = new FakeInput { isTouchPlatform = false, MouseButtonDown = true, mousePosition = new Vector2(2f, -1f) };
        router.Route(input);
        // With no camera the mouse position arrives unchanged as (2, -1). MouseButtonDown alone,
        // with MouseButton left false, gives both the press search and the hold search in one
        // frame, in that order.
        Assert.Equal(new[] { "find 2 False False", "wrong 2 -1 0", "find 2 True True" }, target.Calls);
        target.Calls.Clear();
        router.Route(new FakeInput { isTouchPlatform = false });
        Assert.Empty(target.Calls);
    }
}
