/*
 * Pins down how an Animator plays sprite clips: state changes, exit times, clip events, warnings,
 * time scaling and allocation. Most tests build a controller from Clip, put it on an object with
 * Animated, step the world by fixed times and then compare the state, the shown sprite or the
 * recorded calls. The controller holds states, transitions and parameter definitions and may be
 * shared, while current state and parameter values belong to each Animator. Expected values follow
 * from clips at 4 frames a second, so a four-frame clip lasts one second and its normalised time
 * equals its seconds.
 */
using System.Globalization;
using System.Numerics;
using BeatDuel.Engine;
using Xunit;

namespace BeatDuel.Tests.Engine;

public class AnimatorTests
{
    // An eighth of a second is exact in binary; clips run at 4 fps, so two frames per clip frame.
    const double E = 0.125;

    /// <summary>
    /// Receives clip events by method name, one method for each argument kind: none, int, string
    /// and float. Renaming a method here breaks the events that name it. The list keeps call order,
    /// and the float is written with the invariant culture so that "Mark0.5" holds on any machine.
    /// </summary>
    sealed class Recorder : Behaviour
    {
        public readonly List<string> calls = new();
        void Beat() => calls.Add("Beat");
        void Note(int n) => calls.Add("Note" + n);
        void Say(string s) => calls.Add("Say" + s);
        void Mark(float f) => calls.Add("Mark" + f.ToString(CultureInfo.InvariantCulture));
    }

    sealed class Picture : Behaviour, ISpriteTarget
    {
        public Sprite? sprite { get; set; }
    }

    /// <summary>
    /// The sprites share one texture and look alike, but each is its own object, so Assert.Same can
    /// tell which frame is showing.
    /// </summary>
    static Sprite[] Sprites(int n)
    {
        var tex = new Texture2D(2, 2);
        var r = new Sprite[n];
        for (int i = 0; i < n; i++) r[i] = Sprite.Create(tex, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        return r;
    }

    static SpriteAnimationClip Clip(string name, int frames, bool loop) => new(name, Sprites(frames), 4f, loop);

    /// <summary>
    /// Assigning the controller enters its first added state and shows that state's first frame at
    /// once, before any step; the first test asserts this right after the call.
    /// </summary>
    static (GameObject go, Animator anim, SpriteRenderer sr) Animated(AnimatorController c)
    {
        var go = new GameObject("Singer");
        var sr = go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = c;
        return (go, anim, sr);
    }

    /// <summary>
    /// Matches part of the message, so callers put the name in quotes, as in "'sing'", to count
    /// only warnings about that exact name. It reads the whole history, so the result covers
    /// everything logged so far in the test.
    /// </summary>
    static int Warnings(string fragment) =>
        Debug.History.Count(e => e.Level == LogLevel.Warning && e.Message.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public void Trigger_switches_state_and_is_used_up_and_exit_time_brings_it_back()
    {
        using var tw = new TestWorld();
        var idleClip = Clip("idle", 2, loop: true);
        var singClip = Clip("sing", 2, loop: false);
        var c = new AnimatorController("Singer");
        c.AddParameter("sing", AnimatorParameterType.Trigger);
        c.AddState("Idle", idleClip).AddTransition("Sing").AddCondition("sing", AnimatorConditionMode.If);
        c.AddState("Sing", singClip).AddTransition("Idle").SetExitTime(1f);
        var (_, anim, sr) = Animated(c);
        Assert.Same(idleClip.frames[0], sr.sprite);

        tw.Step(1, E);
        // Setting the trigger changes nothing until the next step, which takes the transition,
        // clears the trigger and starts Sing at time zero.
        anim.SetTrigger("sing");
        Assert.True(anim.GetBool("sing"));
        tw.Step(1, E);
        Assert.True(anim.GetCurrentState().IsName("Sing"));
        Assert.Same(singClip.frames[0], sr.sprite);
        Assert.False(anim.GetBool("sing"));

        // Three steps put Sing at 0.375 s, inside its second frame (0.25 to 0.5 s). The fourth
        // reaches 0.5 s, the full length of two frames, which is exit time 1.
        tw.Step(3, E);
        Assert.True(anim.GetCurrentState().IsName("Sing"));
        Assert.Same(singClip.frames[1], sr.sprite);
        tw.Step(1, E); // half a second: the one pass is over
        Assert.True(anim.GetCurrentState().IsName("Idle"));
        Assert.Same(idleClip.frames[0], sr.sprite);
    }

    /// <summary>
    /// Each row gives parameter type, condition, threshold, value set and whether B is reached. The
    /// comparisons are strict: Greater with threshold 2 fails for 2 and passes for 3.
    /// </summary>
    [Theory]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 1f, true)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 0f, false)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 0f, true)]
    [InlineData(AnimatorParameterType.Trigger, AnimatorConditionMode.If, 0f, 1f, true)]
    [InlineData(AnimatorParameterType.Trigger, AnimatorConditionMode.If, 0f, 0f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Greater, 2f, 3f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Greater, 2f, 2f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Less, 2f, 1f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Equals, 2f, 2f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Equals, 2f, 3f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 2f, 3f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.75f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.75f, false)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.25f, true)]
    public void Condition_decides_the_transition(AnimatorParameterType type, AnimatorConditionMode mode, float threshold, float value, bool taken)
    {
        using var tw = new TestWorld();
        var c = new AnimatorController();
        c.AddParameter("p", type);
        c.AddState("A", Clip("a", 4, true)).AddTransition("B").AddCondition("p", mode, threshold);
        c.AddState("B", Clip("b", 4, true));
        var (_, anim, _) = Animated(c);
        switch (type)
        {
            case AnimatorParameterType.Bool: anim.SetBool("p", value != 0); break;
            case AnimatorParameterType.Trigger: if (value != 0) anim.SetTrigger("p"); break;
            case AnimatorParameterType.Int: anim.SetInteger("p", (int)value); break;
            default: anim.SetFloat("p", value); break;
        }

        tw.Step(1, E);

        Assert.Equal(taken, anim.GetCurrentState().IsName("B"));
        // No warning may appear: each setter above matches its parameter's type, and a mismatch
        // would be logged, as the unknown-name test shows.
        Assert.Equal(0, Warnings("Animator"));
    }

    [Fact]
    public void Trigger_stays_set_until_a_transition_uses_it_or_it_is_reset()
    {
        using var tw = new TestWorld();
        var c = new AnimatorController();
        c.AddParameter("go", AnimatorParameterType.Trigger);
        // Both requirements must hold together: the clip has to finish and the trigger has to be
        // set. The trigger set at the start therefore waits through seven steps (0.875 s) and is
        // used at the eighth.
        c.AddState("A", Clip("a", 4, false)).AddTransition("B").SetExitTime(1f).AddCondition("go", AnimatorConditionMode.If);
        c.AddState("B", Clip("b", 4, true));
        var (_, anim, _) = Animated(c);
        anim.SetTrigger("go");

        tw.Step(7, E);
        Assert.True(anim.GetCurrentState().IsName("A"));
        Assert.True(anim.GetBool("go"));
        tw.Step(1, E); // one second: exit time reached
        Assert.True(anim.GetCurrentState().IsName("B"));
        Assert.False(anim.GetBool("go"));

        anim.Play("A");
        anim.SetTrigger("go");
        anim.ResetTrigger("go");
        // Twelve steps are 1.5 s, well past the exit point, so only the cleared trigger can be
        // keeping the animator in A.
        tw.Step(12, E);
        Assert.True(anim.GetCurrentState().IsName("A"));
    }

    [Fact]
    public void Exit_time_below_one_is_met_once_per_pass_of_a_loop_but_stays_met_on_a_held_clip()
    {
        using var tw = new TestWorld();
        AnimatorController Make(bool loop)
        {
            var c = new AnimatorController();
            c.AddParameter("ready", AnimatorParameterType.Bool);
            c.AddState("A", Clip("a", 4, loop)).AddTransition("B").SetExitTime(0.5f).AddCondition("ready", AnimatorConditionMode.If);
            c.AddState("B", Clip("b", 4, true));
            return c;
        }
        var (_, looped, _) = Animated(Make(loop: true));
        var (_, held, _) = Animated(Make(loop: false));

        // At 0.75 both clips have passed the 0.5 exit point. Once ready, the held clip leaves on
        // the next step because its exit time stays met. The loop has missed this pass: it is at
        // 0.875 one step later, 1.375 after four more, and leaves at 1.5.
        tw.Step(6, E); // 0.75: both are past the exit point, not ready
        looped.SetBool("ready", true);
        held.SetBool("ready", true);
        tw.Step(1, E);
        Assert.True(held.GetCurrentState().IsName("B"));
        Assert.True(looped.GetCurrentState().IsName("A"));
        tw.Step(4, E);
        Assert.True(looped.GetCurrentState().IsName("A"));
        tw.Step(1, E); // 1.5: the loop's next exit point
        Assert.True(looped.GetCurrentState().IsName("B"));
    }

    [Fact]
    public void Any_state_goes_first_and_can_be_kept_from_restarting_its_state()
    {
        using var tw = new TestWorld();
        var c = new AnimatorController();
        c.AddParameter("hit", AnimatorParameterType.Trigger);
        c.AddParameter("down", AnimatorParameterType.Bool);
        c.AddState("Idle", Clip("idle", 4, true)).AddTransition("Walk").AddCondition("hit", AnimatorConditionMode.If);
        c.AddState("Walk", Clip("walk", 4, true));
        c.AddState("Hit", Clip("hit", 4, true));
        c.AddState("Fall", Clip("fall", 4, true));
        // The same trigger also drives Idle to Walk, so landing in Hit proves that any-state
        // transitions are tried before the state's own.
        c.AddAnyStateTransition("Hit").AddCondition("hit", AnimatorConditionMode.If);
        var fall = c.AddAnyStateTransition("Fall").AddCondition("down", AnimatorConditionMode.If);
        // The "down" bool stays true, so without this the transition could fire again each step
        // and restart Fall. The final normalised time of 0.375, three steps after entry, shows
        // that it ran on undisturbed.
        fall.canTransitionToSelf = false;
        var (_, anim, _) = Animated(c);

        anim.SetTrigger("hit");
        tw.Step(1, E);
        Assert.True(anim.GetCurrentState().IsName("Hit"));
        Assert.False(anim.GetBool("hit"));

        anim.SetBool("down", true);
        tw.Step(1, E);
        Assert.True(anim.GetCurrentState().IsName("Fall"));
        tw.Step(3, E);
        Assert.True(anim.GetCurrentState().IsName("Fall"));
        Assert.Equal(0.375f, anim.GetCurrentState().normalizedTime);
    }

    [Fact]
    public void Events_are_called_in_time_order_once_per_pass_including_at_the_loop_end()
    {
        using var tw = new TestWorld();
        var clip = Clip("loop", 4, true);
        // Events are added out of time order on purpose; the calls must still come sorted by time.
        clip.events.Add(new AnimationEvent(0.8f, "Note", 3));
        clip.events.Add(new AnimationEvent(0f, "Beat"));
        clip.events.Add(new AnimationEvent(0.3f, "Say", "hi"));
        var c = new AnimatorController();
        c.AddState("Loop", clip);
        var (go, _, _) = Animated(c);
        var rec = go.AddComponent<Recorder>();

        // Twelve quarter-second steps are exactly three passes. The event at time 0 fires at the
        // start and again at each loop end, so a fourth Beat closes the list at 3.0 s. The step to
        // 1.0 s calls Note3 before that pass's Beat.
        tw.Step(12, 0.25);

        var pass = new[] { "Beat", "Sayhi", "Note3" };
        Assert.Equal(pass.Concat(pass).Concat(pass).Append("Beat"), rec.calls);
    }

    /// <summary>
    /// With steps of 0.375 the times are 0.375, 0.75 and 1.125: A, nothing, then B and A together.
    /// One step of 2.5 passes 0.1, 0.9, 1.1, 1.9 and 2.1, giving A B A B A.
    /// </summary>
    [Theory]
    [InlineData(0.375, 3, "A B A")]
    [InlineData(2.5, 1, "A B A B A")]
    public void A_frame_that_crosses_loop_ends_calls_each_pass_events_once(double dt, int frames, string expected)
    {
        using var tw = new TestWorld();
        // Raised above 2.5 so that the long frame is not cut short before it reaches the animator.
        tw.World.Time.maximumDeltaTime = 10f;
        var clip = Clip("loop", 4, true);
        clip.events.Add(new AnimationEvent(0.9f, "Say", "B"));
        clip.events.Add(new AnimationEvent(0.1f, "Say", "A"));
        var c = new AnimatorController();
        c.AddState("Loop", clip);
        var (go, _, _) = Animated(c);
        var rec = go.AddComponent<Recorder>();

        tw.Step(frames, dt);

        Assert.Equal(expected.Split(' ').Select(s => "Say" + s), rec.calls);
    }

    [Fact]
    public void Clip_that_does_not_loop_holds_its_last_frame_and_calls_its_end_event_once()
    {
        using var tw = new TestWorld();
        var clip = Clip("once", 3, false);
        // Placed exactly at the clip's length, 3 frames / 4 = 0.75 s, where a held clip stays for
        // good; it must not fire again on later frames.
        clip.events.Add(new AnimationEvent(0.75f, "Mark", 0.5f));
        var c = new AnimatorController();
        c.AddState("Once", clip);
        var (go, anim, sr) = Animated(c);
        var rec = go.AddComponent<Recorder>();

        tw.Step(16, E);

        Assert.Same(clip.frames[2], sr.sprite);
        Assert.Equal(new[] { "Mark0.5" }, rec.calls);
        var info = anim.GetCurrentState();
        Assert.Equal((false, 0.75f), (info.loop, info.length));
        // Normalised time runs on past 1 while the last frame is held: 16 steps are 2 s, and 2 /
        // 0.75 is about 2.67.
        Assert.True(info.normalizedTime > 2.6f);
    }

    [Fact]
    public void Unknown_parameter_or_state_warns_once_per_name_and_does_nothing()
    {
        using var tw = new TestWorld();
        var c = new AnimatorController();
        c.AddParameter("sing", AnimatorParameterType.Trigger);
        c.AddState("Idle", Clip("idle", 2, true));
        var (_, anim, _) = Animated(c);

        for (int i = 0; i < 3; i++) anim.SetBool("nope", true);
        anim.SetFloat("nope", 1f);
        Assert.Equal(0, anim.GetInteger("nope"));
        anim.SetTrigger("other");
        // A setter of the wrong type is refused like an unknown name: one warning for the name
        // however often it is called, and the trigger stays unset.
        anim.SetFloat("sing", 2f);
        anim.SetFloat("sing", 3f);
        anim.Play("Missing");
        anim.Play("Missing");
        tw.Step(2);

        Assert.Equal(1, Warnings("'nope'"));
        Assert.Equal(1, Warnings("'other'"));
        Assert.Equal(1, Warnings("'sing'"));
        Assert.Equal(1, Warnings("'Missing'"));
        Assert.False(anim.GetBool("sing"));
        Assert.True(anim.GetCurrentState().IsName("Idle"));
    }

    [Fact]
    public void Without_a_sprite_renderer_the_frames_go_to_a_sprite_target()
    {
        using var tw = new TestWorld();
        var clip = Clip("idle", 4, true);
        var c = new AnimatorController();
        c.AddState("Idle", clip);
        var go = new GameObject("Icon");
        var pic = go.AddComponent<Picture>();
        // Built by hand because Animated would add a SpriteRenderer. Five steps are 0.625 s, which
        // falls in the third frame, index 2.
        go.AddComponent<Animator>().runtimeAnimatorController = c;

        tw.Step(5, E);

        Assert.Same(clip.frames[2], pic.sprite);
    }

    [Fact]
    public void Animators_sharing_a_controller_and_copies_keep_their_own_state()
    {
        using var tw = new TestWorld();
        var clip = Clip("idle", 4, true);
        var c = new AnimatorController();
        c.AddParameter("walk", AnimatorParameterType.Bool);
        c.AddState("Idle", clip).AddTransition("Walk").AddCondition("walk", AnimatorConditionMode.If);
        c.AddState("Walk", Clip("walk", 4, true));
        var (go1, a1, _) = Animated(c);
        var (_, a2, sr2) = Animated(c);

        a1.SetBool("walk", true);
        // The second argument is normalised time: 0.5 of four frames is index 2, shown without
        // waiting for a step. At speed 2 the next 0.125 s step adds 0.25, giving 0.75.
        a2.Play("Idle", 0.5f);
        a2.speed = 2f;
        Assert.Same(clip.frames[2], sr2.sprite);
        tw.Step(1, E);

        Assert.True(a1.GetCurrentState().IsName("Walk"));
        Assert.True(a2.GetCurrentState().IsName("Idle"));
        Assert.Equal(0.75f, a2.GetCurrentState().normalizedTime);

        // The source is in Walk with "walk" true, yet the copy starts in Idle with it false: a
        // copy shares the controller but not the running state or parameter values.
        var copy = EngineObject.Instantiate(go1).GetComponent<Animator>()!;
        Assert.Same(c, copy.runtimeAnimatorController);
        Assert.True(copy.GetCurrentState().IsName("Idle"));
        Assert.False(copy.GetBool("walk"));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Time_scale_zero_stops_only_scaled_animators(bool unscaled, int frame)
    {
        using var tw = new TestWorld();
        tw.World.Time.timeScale = 0f;
        var clip = Clip("idle", 4, true);
        var c = new AnimatorController();
        c.AddState("Idle", clip);
        var (_, anim, sr) = Animated(c);
        anim.updateUnscaled = unscaled;

        // Two steps are 0.25 s of unscaled time, just enough for the second frame; a scaled
        // animator gets no time at all and stays on the first.
        tw.Step(2, E);

        Assert.Same(clip.frames[frame], sr.sprite);
    }

    [Fact]
    public void Running_animators_allocate_nothing_per_frame()
    {
        using var tw = new TestWorld();
        var c = new AnimatorController();
        c.AddParameter("speed", AnimatorParameterType.Float);
        c.AddParameter("jump", AnimatorParameterType.Trigger);
        c.AddState("Idle", Clip("idle", 4, true)).AddTransition("Run").AddCondition("speed", AnimatorConditionMode.Greater, 0.5f);
        c.AddState("Run", Clip("run", 6, true)).AddTransition("Idle").AddCondition("speed", AnimatorConditionMode.Less, 0.5f);
        c.AddAnyStateTransition("Jump").AddCondition("jump", AnimatorConditionMode.If);
        c.AddState("Jump", Clip("jump", 3, false)).AddTransition("Idle").SetExitTime(1f);
        var anims = new List<Animator>();
        for (int i = 0; i < 30; i++) anims.Add(Animated(c).anim);
        tw.Step(10);

        var system = AnimatorSystem.Of(tw.World);
        // Ticks once outside the measurement, after ten normal steps, so that first-use work is
        // not counted. The measured loop calls the system directly, leaving the rest of the
        // world's frame out.
        system.Tick();
        Assert.Equal(0, TestWorld.SteadyAllocation(() =>
        {
            for (int f = 0; f < 200; f++)
            {
                // Each animator's speed flips every ten frames, offset by its index, so
                // idle-to-run changes happen throughout the run. The trigger hits animators 0, 20,
                // 10 and 0 at frames 0, 50, 100 and 150, which brings the any-state path in as
                // well.
                for (int i = 0; i < anims.Count; i++) anims[i].SetFloat("speed", (f + i) % 20 < 10 ? 1f : 0f);
                if (f % 50 == 0) anims[f % anims.Count].SetTrigger("jump");
                system.Tick();
            }
        }));
    }
}
