/*
 * Tests small independent components: an option selector, a network poll, swinging, shaking,
 * rotating and parallax motion, tap sprites and video hooks. Each test builds its objects in a
 * fresh TestWorld and steps it, by default at 60 frames a second, or with a chosen frame length
 * where exact timing matters. Network answers and video loading finish outside the frame loop, so
 * those tests step until a condition holds instead of counting frames. Components that need the
 * running game reach its controller through GameStatic, which RunningController sets up.
 */
using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Tests.Engine;
using Xunit;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;
using BeatDuel.Game.Ui;

namespace BeatDuel.Tests.Game.Ui;

public sealed class SmallComponentTests : IDisposable
{
    readonly TestWorld w = new();

    public void Dispose()
    {
        w.Dispose();
    }

    /// <summary>
    /// The controller is disabled so its own frame updates stay out of the test, while its fields
    /// can still be read and written by the components under test.
    /// </summary>
    GameController RunningController()
    {
        var gs = new GameObject("Statics").AddComponent<GameStatic>();
        var gc = new GameObject("GC").AddComponent<GameController>();
        gc.enabled = false;
        gs.gameController = gc;
        return gc;
    }

    // ---- option selector ----------------------------------------------------------------

    sealed class Row
    {
        public CustomSelectOptionUI Sel = null!;
        public GameObject[] Options = null!;
        public Button Next = null!, Prev = null!, Selection = null!;
        public List<string> Calls = new();
    }

    /// <summary>
    /// Wires the selector while its object is off, switches it on, and proves the buttons work
    /// before handing the row over at its first option with an empty call list.
    /// </summary>
    Row MakeRow(int count, bool circular)
    {
        var row = new Row();
        var go = new GameObject("Selector");
        go.SetActive(false);
        row.Options = Enumerable.Range(0, count).Select(i => new GameObject("Option" + i)).ToArray();
        row.Next = new GameObject("Next").AddComponent<Button>();
        row.Prev = new GameObject("Prev").AddComponent<Button>();
        row.Selection = new GameObject("Pick").AddComponent<Button>();
        bool sceneListenerRan = false;
        // Stands for a listener already on the button; the check below requires the selector to
        // have removed it when wiring its own.
        row.Next.onClick.AddListener(() => sceneListenerRan = true);
        row.Sel = go.AddComponent<CustomSelectOptionUI>();
        row.Sel.isCircleLoop = circular;
        row.Sel.optionObjs = row.Options;
        row.Sel.btnNext = row.Next;
        row.Sel.btnPrevious = row.Prev;
        row.Sel.btnSelection = row.Selection;
        row.Sel.onNextAction = i => row.Calls.Add("next " + i);
        row.Sel.onPreviousAction = i => row.Calls.Add("prev " + i);
        go.SetActive(true);
        w.Step();
        row.Next.Press();
        // Undoes the press above: three options go 0, 1, 0, and a single circular option stays at
        // 0. Tests therefore start from the first option.
        row.Sel.SelectPrevious();
        Assert.False(sceneListenerRan);
        // Drops the calls made by the two warm-up steps, so tests see only their own.
        row.Calls.Clear();
        return row;
    }

    /// <summary>
    /// Gives the index of the visible option only if exactly one is visible. With none or several
    /// it gives -2, which matches no index and also differs from the -1 used for no selection.
    /// </summary>
    static int Shown(Row r) => Array.FindIndex(r.Options, o => o.activeSelf) is var i && r.Options.Count(o => o.activeSelf) == 1 ? i : -2;

    [Fact]
    public void A_row_that_stops_at_its_ends_hides_the_buttons_that_would_leave_it()
    {
        var r = MakeRow(3, circular: false);
        Assert.Equal(0, Shown(r));
        Assert.False(r.Prev.gameObject.activeSelf);
        Assert.True(r.Next.gameObject.activeSelf);

        r.Next.Press();
        // The selection button also steps forward, so the two presses go 0, 1, 2 and are both
        // reported as next.
        r.Selection.Press();
        Assert.Equal(2, r.Sel.GetCurrentSelection());
        Assert.Equal(2, Shown(r));
        Assert.False(r.Next.gameObject.activeSelf);
        Assert.True(r.Prev.gameObject.activeSelf);
        Assert.Equal(new[] { "next 1", "next 2" }, r.Calls);

        // The selection button can still be pressed at the last option; it must neither move nor
        // report anything.
        r.Selection.Press();
        Assert.Equal(2, r.Sel.GetCurrentSelection());
        Assert.Equal(2, r.Calls.Count);
    }

    [Theory]
    [InlineData(3, 0, "prev", 2)]
    [InlineData(3, 2, "next", 0)]
    [InlineData(1, 0, "next", 0)]
    public void A_circular_row_wraps_around(int count, int from, string step, int expected)
    {
        var r = MakeRow(count, circular: true);
        // Setting the selection reports nothing, so Calls holds only the step that follows. With
        // one option, that step wraps from 0 to 0 and is still reported as "next 0".
        r.Sel.SetCurrentSelection(from);
        if (step == "next") r.Sel.SelectNext(); else r.Sel.SelectPrevious();
        Assert.Equal(expected, r.Sel.GetCurrentSelection());
        Assert.Equal(new[] { step + " " + expected }, r.Calls);
        Assert.Equal(expected, Shown(r));
    }

    [Fact]
    public void Setting_the_selection_tells_no_one_and_ignores_bad_indexes()
    {
        var r = MakeRow(3, circular: false);
        // 0 is the current selection and the others are out of range; all four must leave the row
        // as it is.
        foreach (int bad in new[] { 0, -1, 3, 99 }) r.Sel.SetCurrentSelection(bad);
        Assert.Equal(0, r.Sel.GetCurrentSelection());
        r.Sel.SetCurrentSelection(2);
        Assert.Equal(2, Shown(r));
        // The buttons follow a selection set from code too, even though no callback runs.
        Assert.False(r.Next.gameObject.activeSelf);
        Assert.Empty(r.Calls);
    }

    [Fact]
    public void With_no_options_nothing_is_selected_and_no_button_is_touched()
    {
        var r = MakeRow(0, circular: false);
        Assert.Equal(-1, r.Sel.GetCurrentSelection());
        // Neither button could lead anywhere, yet both stay visible: an empty row leaves them as
        // they were.
        Assert.True(r.Next.gameObject.activeSelf && r.Prev.gameObject.activeSelf);
        r.Sel.SelectNext();
        Assert.Empty(r.Calls);
    }

    // ---- network status -----------------------------------------------------------------

    void StepUntil(Func<bool> condition) => w.WaitReal(condition);

    [Fact]
    public void Polling_turns_disconnected_only_after_the_set_number_of_failures_in_a_row()
    {
        bool fail = true;
        // The handler reads the flag at each request, so changing it later turns the same server
        // from failing to answering.
        using var server = new LocalHttpServer(c => { c.Response.StatusCode = fail ? 500 : 200; c.Response.Close(); });
        var status = new GameObject("Net").AddComponent<NetworkConnectionStatus>();
        status.checkNetworkURL = server.Url("/ping");
        status.checkNetworkTime = 0.05f;
        status.checkNetworkCount = 3;

        // 30 frames are 0.5 s, ten times the interval, yet no request may arrive before polling is
        // switched on.
        w.Step(30);
        Assert.Equal(0, server.Handled);
        Assert.True(status.isConnected);

        NetworkConnectionStatus.setActive(true);
        // Polls may land two in one frame on a busy machine: check the rule at every frame instead of one count.
        StepUntil(() =>
        {
            if (status.numberError < 3) Assert.True(status.isConnected);
            return status.numberError >= 3;
        });
        Assert.False(status.isConnected);
        Assert.Contains(Debug.History, l => l.Message.Contains("CHECKED NETWORK ERROR :: PING URL"));

        fail = false;
        // A single good answer clears the error count and restores the connection; no run of
        // successes is needed.
        StepUntil(() => status.numberError == 0);
        Assert.True(status.isConnected);
    }

    [Theory]
    [InlineData(1, true, false, 1)]
    [InlineData(2, true, true, 1)]
    [InlineData(0, false, false, 0)]
    [InlineData(-1, false, false, 0)]
    public void The_failure_count_decides_after_one_poll(int count, bool serverFails, bool connected, int errors)
    {
        // With a limit of 1, one failure disconnects; with 2, it is counted but the connection
        // holds. With 0 or -1, even a successful poll ends disconnected, because 0 errors already
        // reach the limit.
        using var server = new LocalHttpServer(c => { c.Response.StatusCode = serverFails ? 404 : 200; c.Response.Close(); });
        var status = new GameObject("Net").AddComponent<NetworkConnectionStatus>();
        status.checkNetworkURL = server.Url("/ping");
        status.checkNetworkTime = 1f;
        status.checkNetworkCount = count;
        w.Step();
        NetworkConnectionStatus.setActive(true);
        // One frame of 1.1 s passes the 1 s interval at once, so a single poll starts.
        w.Step(1, 1.1);
        // Once the first poll is under way, no second one starts while it is answered.
        StepUntil(() => w.World.BackgroundWork > 0 || w.World.MainQueue.Pending > 0 || server.Handled > 0);
        // Pushes the next poll out of reach, so the waiting below cannot start another one and
        // spoil the count of one request.
        status.checkNetworkTime = 1e6f;
        // Every case changes the state it started from (connected, 0 errors), so waiting for the
        // expected state is waiting for the poll to end.
        StepUntil(() => (status.isConnected, status.numberError) == (connected, errors));
        // The server counts an exchange once its handler has returned, which may be after the answer arrived.
        Assert.True(SpinWait.SpinUntil(() => server.Handled >= 1, TestWorld.OffThreadAllowance));
        Assert.Equal(1, server.Handled);
    }

    [Fact]
    public void Time_scale_0_starts_no_poll_and_the_interval_must_be_passed_not_met()
    {
        using var server = new LocalHttpServer(c => c.Response.Close());
        var status = new GameObject("Net").AddComponent<NetworkConnectionStatus>();
        status.checkNetworkURL = server.Url("/ping");
        status.checkNetworkTime = 0.5f;
        NetworkConnectionStatus.setActive(true);
        // Two frames of 0.25 s bring the timer to exactly 0.5 s, equal to the interval. The timer
        // still reads 0.5, so reaching the interval does not start a poll.
        w.Step(1, 0.25);
        w.Step(1, 0.25);
        Assert.Equal(0.5f, status.currentTime, 3);
        Time.timeScale = 0f;
        try { w.Step(10); Assert.Equal(0.5f, status.currentTime, 3); }
        finally { Time.timeScale = 1f; }
        // 0.01 s more passes the interval. The timer returns to 0 rather than keeping the extra
        // 0.01 s.
        w.Step(1, 0.01);
        Assert.Equal(0f, status.currentTime);
    }

    [Fact]
    public void A_one_shot_check_answers_once_and_leaves_the_poll_state_alone()
    {
        using var server = new LocalHttpServer(c => { c.Response.StatusCode = 503; c.Response.Close(); });
        var status = new GameObject("Net").AddComponent<NetworkConnectionStatus>();
        status.checkNetworkURL = server.Url("/ping");
        w.Step();
        var answers = new List<bool>();
        status.checkNetwork(answers.Add);
        StepUntil(() => answers.Count > 0);
        // A few more frames give a repeated answer the chance to show up before the list is
        // compared.
        w.Step(5);
        Assert.Equal(new[] { false }, answers);
        Assert.True(status.isConnected);
        // The 503 reached the callback as false but was not counted as a polling failure.
        Assert.Equal(0, status.numberError);

        status.checkNetworkURL = "";
        status.checkNetwork(answers.Add);
        StepUntil(() => answers.Count > 1);
        Assert.False(answers[1]);
    }

    // ---- motion ---------------------------------------------------------------------------

    [Fact]
    public void A_swing_stays_within_its_range_reaches_both_ends_and_moves_only_x()
    {
        // The phases and directions are drawn: a seed makes the two swings the same every run (unseeded,
        // two close draws now and then kept them together and the test failed).
        GameStatic.random = new Random(20251230);
        var a = new GameObject("A");
        // x starts outside the swing's range, so the later bounds show that the swing does not
        // centre on the starting position. The separate y and z values reveal any change to those
        // axes.
        a.transform.position = new Vector3(9f, 1.5f, 2f);
        var loopA = a.AddComponent<MovingLoop>();
        var b = new GameObject("B").AddComponent<MovingLoop>();
        float min = float.MaxValue, max = float.MinValue;
        bool apart = false;
        for (int i = 0; i < 240; i++)
        {
            w.Step();
            float x = a.transform.position.X;
            min = MathF.Min(min, x); max = MathF.Max(max, x);
            Assert.Equal(1.5f, a.transform.position.Y);
            Assert.Equal(2f, a.transform.position.Z);
            apart |= MathF.Abs(x - b.transform.position.X) > 0.01f;
        }
        // Positions are seen once a frame and may miss the exact turning point, so each end has a
        // margin of 0.05.
        Assert.InRange(min, -3f, -2.95f);
        Assert.InRange(max, 2.95f, 3f);
        Assert.True(apart);
        // Only the sign of the speed is drawn; its size stays 2.
        Assert.Equal(2f, MathF.Abs(loopA.speed));
    }

    [Fact]
    public void A_ui_swing_moves_the_anchored_x_and_a_plain_object_is_left_alone()
    {
        var ui = new GameObject("Ui", typeof(RectTransform));
        var rt = (RectTransform)ui.transform;
        rt.anchoredPosition = new Vector2(50f, 7f);
        ui.AddComponent<MovingLopUI>().range = 100f;
        var plain = new GameObject("Plain");
        plain.transform.position = new Vector3(4f, 0f, 0f);
        // This object has no RectTransform, so there is no anchored position to swing and its
        // world position must stay at 4.
        plain.AddComponent<MovingLopUI>();
        w.Step(30);
        Assert.InRange(rt.anchoredPosition.X, -100f, 100f);
        Assert.Equal(7f, rt.anchoredPosition.Y);
        Assert.Equal(4f, plain.transform.position.X);
    }

    [Fact]
    public void A_shake_waits_its_drawn_time_turns_and_comes_back_to_rest_then_stops_with_the_object()
    {
        var go = new GameObject("Shaker");
        var shake = go.AddComponent<ShakeRandom>();
        w.Step();
        Assert.InRange(shake.WaitTime, 3f, 6f);
        float wait = shake.WaitTime;
        // Stops shortly before the drawn wait is over. A wait of 4.5 s gives 270 - 2 = 268 frames,
        // and the object must still be at rest.
        w.Step((int)(wait * 60) - 2);
        Assert.Equal(0f, go.transform.localEulerAngles.Z, 3);
        bool turned = false;
        // 66 frames, about 1.1 s, have to cover the rest of the wait, the turn and the return.
        for (int i = 0; i < 60 + 6; i++)
        {
            w.Step();
            float z = go.transform.localEulerAngles.Z;
            // A small turn the other way reads as nearly 360, so -5 appears as 355. The bounds
            // accept both directions and ignore angles within 1 degree of rest.
            turned |= z > 1f && z < 359f;
        }
        Assert.True(turned);
        Assert.Equal(0f, go.transform.localEulerAngles.Z % 360f, 2);
        // Still tweening although back at rest, because the next wait has begun; destroying the
        // object has to end that too.
        Assert.True(Tweens.IsTweening(shake));
        EngineObject.Destroy(go);
        w.Step();
        Assert.False(Tweens.IsTweening(shake));
    }

    [Fact]
    public void A_rotation_loop_makes_one_turn_per_period()
    {
        var go = new GameObject("Fan");
        go.AddComponent<RotationLoop>().timePerLoop = 2f;
        w.Step();
        w.Step(30);
        float quarter = go.transform.localEulerAngles.Z;
        // 30 frames are 0.5 s of a 2 s period, a quarter turn or 90 degrees. The 5 degrees either
        // side allow for a frame of offset.
        Assert.InRange(quarter, 85f, 95f);
        w.Step(90);
        // With 120 frames per turn, one frame is 3 degrees, so the full turn may overshoot by up
        // to two frames.
        Assert.InRange(go.transform.localEulerAngles.Z % 360f, 0f, 6f);
    }

    [Fact]
    public void A_parallax_layer_follows_the_background_by_its_factor_one_frame_behind()
    {
        var gc = RunningController();
        var layer = new GameObject("Layer");
        layer.transform.position = new Vector3(1f, 1f, 0f);
        var px = layer.AddComponent<ParallaxBackground>();
        px.parallaxEffectMultiplier = 0.5f;
        w.Step(3);
        Assert.Equal(new Vector3(1f, 1f, 0f), layer.transform.position);

        // The background first appears after the layer is already running. Its appearance must not
        // count as movement.
        gc.background = new GameObject("Background");
        w.Step(3);
        Assert.Equal(new Vector3(1f, 1f, 0f), layer.transform.position);

        // A move of -4 at a factor of 0.5 takes the layer from 1 to -1. Linear easing keeps the
        // last frame's share at about 0.067, large enough for the 0.01 margin below to reveal the
        // lag.
        gc.background.transform.TweenMove(new Vector3(-4f, 0f, 0f), 0.5f).SetEase(Ease.Linear);
        w.Step(30);
        Assert.True(layer.transform.position.X > -1f + 0.01f, "one frame behind");
        // Two more frames let the layer take over the background's final step.
        w.Step(2);
        Assert.Equal(-1f, layer.transform.position.X, 3);
        Assert.Equal(1f, layer.transform.position.Y, 3);
    }

    [Fact]
    public void A_parallax_layer_without_a_game_controller_stays_put()
    {
        var layer = new GameObject("Layer");
        layer.AddComponent<ParallaxBackground>().parallaxEffectMultiplier = 1f;
        w.Step(10);
        Assert.Equal(Vector3.Zero, layer.transform.position);
    }

    // ---- tap sprite and video hooks ----------------------------------------------------------

    sealed class TapReceiver : Behaviour
    {
        public int downs;
        /// <summary>
        /// Nothing in the test calls this directly; the tap reaches it through the sprite's
        /// messageObject.
        /// </summary>
        public void OnTapSpriteDown(OnTapSprite s) => downs++;
    }

    [Theory]
    [InlineData(-1f, false)]
    [InlineData(2f, true)]
    public void A_tap_below_the_middle_stops_note_judging_until_it_is_released(float y, bool judgingWhileDown)
    {
        var gc = RunningController();
        new GameObject("Camera").AddComponent<Camera>();
        var sprite = new GameObject("Letter");
        sprite.transform.position = new Vector3(0f, y, 0f);
        sprite.AddComponent<BoxCollider2D>();
        var tap = sprite.AddComponent<OnTapSprite>();
        var receiver = new GameObject("Game").AddComponent<TapReceiver>();
        tap.messageObject = receiver.gameObject;
        int taps = 0, ups = 0;
        tap.onTap.AddListener(() => taps++);
        tap.onTapUp.AddListener(() => ups++);
        w.Step();

        // The sprite's world position is converted to screen coordinates, so the pointer lands on
        // it whatever the camera's size.
        var screen = Camera.main!.WorldToScreenPoint(sprite.transform.position);
        w.World.Input.SetMousePosition(new Vector2(screen.X, screen.Y));
        w.World.Input.SetMouseButton(0, true);
        w.Step();
        Assert.Equal((1, 1), (taps, receiver.downs));
        // At y = -1 judging is off while the button is down; at y = 2 the tap is reported just the
        // same but judging stays on.
        Assert.Equal(judgingWhileDown, gc.canTouchedNote);

        // The pointer leaves the sprite before the button is released, so the release must be
        // reported even when it happens elsewhere.
        w.World.Input.SetMousePosition(new Vector2(1f, 1f));
        w.World.Input.SetMouseButton(0, false);
        w.Step();
        Assert.Equal(1, ups);
        Assert.True(gc.canTouchedNote);
        Assert.Contains(Debug.History, l => l.Message == "Sprite Clicked DownLetter");
    }

    [Fact]
    public void A_sprite_hidden_while_pressed_gives_note_judging_back()
    {
        var gc = RunningController();
        new GameObject("Camera").AddComponent<Camera>();
        var sprite = new GameObject("Card");
        sprite.transform.position = new Vector3(0f, -1f, 0f);
        sprite.AddComponent<BoxCollider2D>();
        var tap = sprite.AddComponent<OnTapSprite>();
        // The sprite switches itself off inside its own tap event, before any release can reach
        // it. Judging must be given back on that path too, or notes would stay blocked.
        tap.onTap.AddListener(() => sprite.SetActive(false));
        w.Step();
        var screen = Camera.main!.WorldToScreenPoint(sprite.transform.position);
        w.World.Input.SetMousePosition(new Vector2(screen.X, screen.Y));
        w.World.Input.SetMouseButton(0, true);
        w.Step();
        Assert.False(sprite.activeSelf);
        Assert.True(gc.canTouchedNote);
    }

    [Fact]
    public void A_tap_beside_the_sprite_does_nothing()
    {
        new GameObject("Camera").AddComponent<Camera>();
        var sprite = new GameObject("Letter");
        sprite.AddComponent<BoxCollider2D>();
        var tap = sprite.AddComponent<OnTapSprite>();
        int taps = 0;
        tap.onTap.AddListener(() => taps++);
        w.Step();
        // The sprite sits at the origin, so this point is well to its side.
        var screen = Camera.main!.WorldToScreenPoint(new Vector3(3f, 3f, 0f));
        w.World.Input.SetMousePosition(new Vector2(screen.X, screen.Y));
        w.World.Input.SetMouseButton(0, true);
        w.Step();
        Assert.Equal(0, taps);
    }

    [Fact]
    public void Video_hooks_fire_at_the_start_and_at_every_pass_end()
    {
        var go = new GameObject("Video");
        go.SetActive(false);
        var player = go.AddComponent<FrameVideoPlayer>();
        player.url = "videos/pulse";
        player.playOnAwake = false;
        double clock = 0;
        // The test sets the playing time itself, so the passes do not depend on how fast the
        // machine runs.
        player.clock = () => clock;
        var listener = go.AddComponent<VideoPlayerListener>();
        listener.videoPlayer = player;
        int starts = 0, stops = 0;
        listener.OnVideoStart.AddListener(() => starts++);
        listener.OnVideoStop.AddListener(() => stops++);
        go.SetActive(true);
        w.Step();
        player.Play();
        // Loading takes real time, but the clock stays at 0 meanwhile, so none of the video is
        // used up.
        StepUntil(() => player.isPrepared);
        // The packaged video loops every 2 s.
        for (int i = 0; i <= 45; i++) { clock = i * 0.1; w.Step(); }
        // The clock runs from 0 to 4.5 s and crosses pass ends at 2 s and 4 s. That gives two
        // stops, while the start is reported only once.
        Assert.Equal((1, 2), (starts, stops));

        var lone = new GameObject("Lone").AddComponent<VideoPlayerListener>();
        // A listener with no player must get through a frame without failing, and its field stays
        // null.
        w.Step();
        Assert.Null(lone.videoPlayer);
    }
}
