/*
 * Runs a sprite state machine in two stages. Binding resolves the controller's named parameters,
 * states and transitions into arrays and indices; ticking then works on those, with the playing
 * state as an index and its position as finished passes plus seconds. Each tick advances time and
 * fires events, then tests transitions, then shows the sprite. Event handlers may switch state,
 * rebind or disable the animator in the middle of this, so entering a state or rebinding raises a
 * generation number that the running loops compare before going on. Lookups by name bind on
 * demand, so they also work before the component is enabled.
 */
namespace BeatDuel.Engine;

/// <summary>
/// Plays the sprite clips of an <see cref="AnimatorController"/>'s state machine on its object.
/// Once per frame after Update it advances the current state, calls the animation events the
/// time passed (by name, on every component of the object), takes at most one transition and
/// shows the clip's frame on the object's <see cref="SpriteRenderer"/> (or, without one, on a
/// component that is an <see cref="ISpriteTarget"/>). A state entered in a frame counts its time
/// from the next frame; events at its start time are called in the frame it is entered.
/// Negative speeds count as 0.
/// </summary>
public sealed class Animator : Behaviour
{
    AnimatorController? controller;
    public float speed = 1f;
    /// <summary>Runs on real frame time, ignoring the time scale (effects in a paused menu).</summary>
    public bool updateUnscaled;

    /// <summary>
    /// The controller with its names resolved. Indices count only the accepted entries, so they can
    /// differ from positions in the controller's own lists: parameters "A", "" and "B" get A = 0
    /// and B = 1.
    /// </summary>
    sealed class Binding
    {
        public AnimatorParameter[] parameters = Array.Empty<AnimatorParameter>();
        public readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
        public readonly Dictionary<string, int> stateIndex = new(StringComparer.Ordinal);
        public AnimatorState[] states = Array.Empty<AnimatorState>();
        /// <summary>
        /// Parallel to states: transitions[i] holds the ways out of states[i], in the controller's
        /// order.
        /// </summary>
        public Transition[][] transitions = Array.Empty<Transition[]>();
        public Transition[] anyState = Array.Empty<Transition>();
        /// <summary>
        /// Stays -1 only when no state was accepted; the animator then has parameters but nothing
        /// to play.
        /// </summary>
        public int defaultState = -1;
    }

    sealed class Transition
    {
        /// <summary>
        /// Kept because exit time and the self-transition flag are read from it at each test, while
        /// destination and conditions are fixed at binding.
        /// </summary>
        public AnimatorTransition source = null!;
        public int destination;
        public Condition[] conditions = Array.Empty<Condition>();
        /// <summary>
        /// Lets Consume return at once for transitions that test no trigger.
        /// </summary>
        public bool hasTrigger;
    }

    struct Condition
    {
        /// <summary>
        /// Index into floats, ints or bools. It is 0 when the name was not found, which is another
        /// parameter's slot, so broken must be tested before it is used.
        /// </summary>
        public int parameter;
        public AnimatorParameterType type;
        public AnimatorConditionMode mode;
        public float threshold;
        public bool broken;
    }

    // Runtime state is rebuilt for copies rather than carried over.
    [NotCopied] bool isBound;
    [NotCopied] AnimatorController? boundTo;
    [NotCopied] Binding? binding;
    /// <summary>
    /// The three value arrays all have one slot per parameter and share its index; the parameter's
    /// type decides which one counts. Triggers live in bools.
    /// </summary>
    [NotCopied] float[] floats = Array.Empty<float>();
    [NotCopied] int[] ints = Array.Empty<int>();
    [NotCopied] bool[] bools = Array.Empty<bool>();
    [NotCopied] int current = -1;
    /// <summary>
    /// Finished passes of a looping clip; stays 0 in a state that does not loop.
    /// </summary>
    [NotCopied] long pass;
    /// <summary>
    /// Seconds into the current pass. Between ticks it is below the clip length for a looping clip,
    /// but runs on past the end for one that does not loop.
    /// </summary>
    [NotCopied] double passTime;
    /// <summary>
    /// Normalized time before the latest advance; ExitReached compares it with the present time to
    /// see whether an exit point was crossed.
    /// </summary>
    [NotCopied] double prevNormalized;
    /// <summary>
    /// True from Enter until the first Advance, which then also fires events lying exactly at the
    /// start time.
    /// </summary>
    [NotCopied] bool fresh;
    /// <summary>
    /// Raised by Enter and Rebind. A loop that calls handlers saves it first; a changed value means
    /// its clip and times no longer belong to the current state.
    /// </summary>
    [NotCopied] int generation;
    /// <summary>
    /// Frame in which Play or Rebind entered a state; Tick adds no time in that frame.
    /// </summary>
    [NotCopied] int enteredFrame = -1;
    [NotCopied] HashSet<string>? warned;
    [NotCopied] HashSet<string>? warnedParameters;
    [NotCopied] HashSet<string>? warnedStates;
    [NotCopied] SpriteRenderer? spriteRenderer;
    [NotCopied] ISpriteTarget? spriteTarget;
    [NotCopied] internal bool inSystem;
    /// <summary>
    /// While this is false, Fire stops after the handler that is running and Tick goes no further.
    /// </summary>
    [NotCopied] internal bool ticking;

    /// <summary>The state machine to run; setting it binds at once and starts the default state.</summary>
    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            controller = value;
            // Without an owner the binding waits for the first call that needs it. Assigning the
            // controller that is already bound restarts nothing, since EnsureBound compares
            // references.
            if (HasOwner) EnsureBound();
        }
    }

    /// <summary>The controller's parameters as bound (valid, uniquely named ones).</summary>
    public AnimatorParameter[] parameters
    {
        // Hands out the binding's own array, not a copy.
        get { EnsureBound(); return binding?.parameters ?? Array.Empty<AnimatorParameter>(); }
    }

    public int parameterCount => parameters.Length;

    // ---- lifecycle -------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        // Binding comes before registering, so the state is ready for the first tick. After a
        // disable and enable with the same controller nothing is rebound: state, time and
        // parameter values carry on.
        EnsureBound();
        var w = gameObject.World;
        if (w is not null) AnimatorSystem.Of(w).Register(this);
        ApplySprite();
    }

    protected internal override void OnDisable() => ticking = false;
    protected internal override void OnDestroy() => ticking = false;

    /// <summary>
    /// Rebinds only when the controller reference changed. Edits inside the same controller's lists
    /// are not noticed until Rebind is called. False means there is no controller.
    /// </summary>
    bool EnsureBound()
    {
        if (!isBound || !ReferenceEquals(boundTo, controller)) Rebind();
        return binding is not null;
    }

    int FrameNow => HasOwner ? gameObject.World?.Time.frameCount ?? 0 : 0;

    /// <summary>Reads the controller again, resets every parameter to its default and starts the default state.</summary>
    public void Rebind()
    {
        // Marked as bound before the work starts, so an EnsureBound reached during it does not
        // begin another Rebind.
        isBound = true;
        boundTo = controller;
        // Raised here as well as in Enter, because with no controller or no states Enter is not
        // reached and a running event loop must still stop.
        generation++;
        current = -1;
        binding = controller is null ? null : Bind(controller);
        int n = binding?.parameters.Length ?? 0;
        floats = new float[n];
        ints = new int[n];
        bools = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var p = binding!.parameters[i];
            floats[i] = p.defaultFloat;
            ints[i] = p.defaultInt;
            // A trigger starts unset whatever its defaultBool says.
            bools[i] = p.type == AnimatorParameterType.Bool && p.defaultBool;
        }
        if (binding is null || binding.defaultState < 0) return;
        Enter(binding.defaultState, 0f);
        // With a rebind in frame 120 before the tick, that tick fires the start events with a step
        // of 0, and frame 121 is the first to add time.
        enteredFrame = FrameNow;
        if (HasOwner) ApplySprite();
    }

    /// <summary>
    /// Parameters and states are collected first because BindTransitions looks up both tables. Null
    /// and unnamed entries are skipped silently; a repeated name keeps its first entry and is
    /// warned about.
    /// </summary>
    Binding Bind(AnimatorController c)
    {
        var b = new Binding();
        string who = c.name;
        var ps = new List<AnimatorParameter>();
        foreach (var p in c.parameters)
        {
            if (p is null || string.IsNullOrEmpty(p.name)) continue;
            if (b.parameterIndex.ContainsKey(p.name)) { WarnOnce("\u0001p" + p.name, "Animator controller '" + who + "' has two parameters named '" + p.name + "'; the first is used"); continue; }
            b.parameterIndex[p.name] = ps.Count;
            ps.Add(p);
        }
        b.parameters = ps.ToArray();

        var ss = new List<AnimatorState>();
        foreach (var s in c.states)
        {
            if (s is null || string.IsNullOrEmpty(s.name)) continue;
            if (b.stateIndex.ContainsKey(s.name)) { WarnOnce("\u0001s" + s.name, "Animator controller '" + who + "' has two states named '" + s.name + "'; the first is used"); continue; }
            b.stateIndex[s.name] = ss.Count;
            ss.Add(s);
        }
        b.states = ss.ToArray();
        b.transitions = new Transition[b.states.Length][];
        for (int i = 0; i < b.states.Length; i++) b.transitions[i] = BindTransitions(b, b.states[i].transitions, b.states[i].name);
        b.anyState = BindTransitions(b, c.anyStateTransitions, "Any State");

        if (b.states.Length > 0)
        {
            if (string.IsNullOrEmpty(c.defaultState)) b.defaultState = 0;
            else if (b.stateIndex.TryGetValue(c.defaultState, out int d)) b.defaultState = d;
            else
            {
                WarnOnce("\u0001d", "Animator controller '" + who + "': the default state '" + c.defaultState + "' does not exist; starting in '" + b.states[0].name + "'");
                b.defaultState = 0;
            }
        }
        return b;
    }

    /// <summary>
    /// Keeps the list order, which decides priority in TryTransition. A transition without a valid
    /// destination is dropped, while one with an unusable condition is kept but can never pass.
    /// </summary>
    Transition[] BindTransitions(Binding b, List<AnimatorTransition>? list, string from)
    {
        if (list is null || list.Count == 0) return Array.Empty<Transition>();
        var result = new List<Transition>(list.Count);
        foreach (var t in list)
        {
            if (t is null) continue;
            if (t.destinationState is null || !b.stateIndex.TryGetValue(t.destinationState, out int dest))
            {
                WarnOnce("\u0001t" + from + ">" + t.destinationState, "Animator: the transition from '" + from + "' goes to a missing state '" + t.destinationState + "' and is ignored");
                continue;
            }
            int nc = t.conditions?.Count ?? 0;
            // With nothing to wait for, such a transition would pass on every tick.
            if (nc == 0 && !t.hasExitTime)
            {
                WarnOnce("\u0001e" + from + ">" + t.destinationState, "Animator: the transition from '" + from + "' to '" + t.destinationState + "' has neither conditions nor exit time and is ignored");
                continue;
            }
            var rt = new Transition { source = t, destination = dest, conditions = new Condition[nc] };
            for (int i = 0; i < nc; i++)
            {
                var c = t.conditions![i];
                var rc = new Condition { mode = c?.mode ?? AnimatorConditionMode.If, threshold = c?.threshold ?? 0 };
                // The lookup writes the index straight into the condition. A null condition stops
                // before the lookup and is marked broken too.
                if (c is null || c.parameter is null || !b.parameterIndex.TryGetValue(c.parameter, out rc.parameter))
                {
                    rc.broken = true;
                    WarnOnce("\u0001c" + c?.parameter, "Animator: a transition from '" + from + "' tests a missing parameter '" + c?.parameter + "'; it is never taken");
                }
                else
                {
                    rc.type = b.parameters[rc.parameter].type;
                    if (!Fits(rc.type, rc.mode))
                    {
                        rc.broken = true;
                        WarnOnce("\u0001m" + c.parameter + rc.mode, "Animator: condition " + rc.mode + " does not apply to the " + rc.type + " parameter '" + c.parameter + "'; the transition from '" + from + "' is never taken");
                    }
                    if (rc.type == AnimatorParameterType.Trigger) rt.hasTrigger = true;
                }
                rt.conditions[i] = rc;
            }
            result.Add(rt);
        }
        return result.ToArray();
    }

    /// <summary>
    /// Bools and triggers take only If and IfNot; ints and floats take only the comparisons. Holds
    /// relies on this when it treats any bool mode other than If as IfNot.
    /// </summary>
    static bool Fits(AnimatorParameterType type, AnimatorConditionMode mode) => type switch
    {
        AnimatorParameterType.Bool or AnimatorParameterType.Trigger => mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
        _ => mode is not (AnimatorConditionMode.If or AnimatorConditionMode.IfNot),
    };

    /// <summary>
    /// The set outlives a Rebind, so binding the same faulty controller again does not repeat its
    /// warnings. The letter in each key keeps different kinds of problem apart.
    /// </summary>
    void WarnOnce(string key, string message)
    {
        if (FirstWarning(ref warned, key)) Debug.LogWarning(message);
    }

    /// <summary>True the first time a key is seen; the message is built only then, so repeated bad calls cost nothing.</summary>
    static bool FirstWarning(ref HashSet<string>? seen, string key)
    {
        seen ??= new HashSet<string>(StringComparer.Ordinal);
        return seen.Add(key);
    }

    // ---- parameters ------------------------------------------------------------------------

    bool Find(string name, AnimatorParameterType type, out int index, bool orTrigger = false)
    {
        // The index may be used only when the result is true: a wrong type leaves a real index
        // behind, and a failed lookup leaves 0. Missing names and wrong types share one warning
        // set, so each name is reported once.
        index = -1;
        EnsureBound();
        var b = binding;
        if (name is not null && b is not null && b.parameterIndex.TryGetValue(name, out index))
        {
            var actual = b.parameters[index].type;
            if (actual == type || (orTrigger && actual == AnimatorParameterType.Trigger)) return true;
            if (FirstWarning(ref warnedParameters, name))
                Debug.LogWarning("Animator on '" + this.name + "': parameter '" + name + "' is a " + actual + ", not a " + type);
            return false;
        }
        if (FirstWarning(ref warnedParameters, name ?? ""))
            Debug.LogWarning("Animator on '" + this.name + "': parameter '" + name + "' does not exist");
        return false;
    }

    /// <summary>
    /// Only stores the flag. It stays set over any number of frames until a transition that tests
    /// it is taken, or until ResetTrigger or Rebind clears it.
    /// </summary>
    public void SetTrigger(string name) { if (Find(name, AnimatorParameterType.Trigger, out int i)) bools[i] = true; }
    public void ResetTrigger(string name) { if (Find(name, AnimatorParameterType.Trigger, out int i)) bools[i] = false; }
    public void SetBool(string name, bool value) { if (Find(name, AnimatorParameterType.Bool, out int i)) bools[i] = value; }
    public void SetInteger(string name, int value) { if (Find(name, AnimatorParameterType.Int, out int i)) ints[i] = value; }
    public void SetFloat(string name, float value) { if (Find(name, AnimatorParameterType.Float, out int i)) floats[i] = value; }
    public int GetInteger(string name) => Find(name, AnimatorParameterType.Int, out int i) ? ints[i] : 0;
    public float GetFloat(string name) => Find(name, AnimatorParameterType.Float, out int i) ? floats[i] : 0f;

    /// <summary>A bool's value; also tells whether a trigger is still set.</summary>
    public bool GetBool(string name) => Find(name, AnimatorParameterType.Bool, out int i, orTrigger: true) && bools[i];

    // ---- states ----------------------------------------------------------------------------

    /// <summary>Switches to a state at once, from <paramref name="normalizedTime"/> (0 = its start).</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        // An unknown name leaves the current state running. Naming the state already playing
        // restarts it.
        EnsureBound();
        if (binding is null || stateName is null || !binding.stateIndex.TryGetValue(stateName, out int index))
        {
            if (FirstWarning(ref warnedStates, stateName ?? ""))
                Debug.LogWarning("Animator on '" + name + "': state '" + stateName + "' does not exist");
            return;
        }
        // NaN would pass through the clamp in Enter and spoil the pass time for good.
        Enter(index, float.IsNaN(normalizedTime) ? 0f : normalizedTime);
        enteredFrame = FrameNow;
        ApplySprite();
    }

    public bool HasState(string stateName)
    {
        EnsureBound();
        return binding is not null && stateName is not null && binding.stateIndex.ContainsKey(stateName);
    }

    /// <summary>
    /// Returns the default value when nothing plays. A state without a clip reports length 0,
    /// though its normalized time still advances at one per second.
    /// </summary>
    public AnimatorStateInfo GetCurrentState()
    {
        EnsureBound();
        if (binding is null || current < 0) return default;
        var s = binding.states[current];
        return new AnimatorStateInfo(s.name, (float)NormalizedTime, s.clip?.length ?? 0f, Loops(s.clip), s.speed);
    }

    /// <summary>
    /// A looping clip of zero length counts as not looping, so the wrap-around loop in Advance
    /// cannot run forever on it.
    /// </summary>
    static bool Loops(SpriteAnimationClip? clip) => clip is not null && clip.loop && clip.Length > 0;

    /// <summary>Seconds one pass takes for timing; a state without a playable clip counts one second.</summary>
    static double PassLength(SpriteAnimationClip? clip)
    {
        double len = clip?.Length ?? 0;
        return len > 0 ? len : 1.0;
    }

    /// <summary>
    /// Needs a current state. The whole part counts passes: with a 0.8 s clip, pass 2 and passTime
    /// 0.2 give 2.25.
    /// </summary>
    double NormalizedTime
    {
        get
        {
            double len = PassLength(binding!.states[current].clip);
            return pass + passTime / len;
        }
    }

    /// <summary>
    /// The index must be valid in the binding. Starting a looping 0.8 s clip at 2.25 gives 1.8 s,
    /// stored as pass 2 and passTime 0.2; a clip that does not loop keeps 1.8 s, past its end.
    /// </summary>
    void Enter(int index, float normalizedStart)
    {
        current = index;
        generation++;
        fresh = true;
        var clip = binding!.states[index].clip;
        double len = PassLength(clip);
        double start = Math.Max(0f, normalizedStart) * len;
        if (Loops(clip))
        {
            pass = (long)Math.Floor(start / len);
            passTime = start - pass * len;
        }
        else
        {
            pass = 0;
            passTime = start;
        }
        // Just below the start, so an exit point at the very start counts as crossed.
        prevNormalized = NormalizedTime - 1e-9;
    }

    // ---- the frame -------------------------------------------------------------------------

    internal void Tick(TimeState time)
    {
        if (!EnsureBound() || current < 0) return;
        double step = 0;
        if (enteredFrame != time.frameCount)
        {
            float dt = updateUnscaled ? time.unscaledDeltaTime : time.deltaTime;
            double s = (double)dt * speed * binding!.states[current].speed;
            // A negative or NaN product fails this test and leaves the step at 0.
            if (s > 0) step = s;
        }
        AdvanceGuarded(step);
        // Handlers have just run, so the state and binding must be checked again before they are
        // used.
        if (!StillRunning) return;
        if (TryTransition(out int dest))
        {
            // The new state starts at 0; time beyond the exit point is not carried over.
            // enteredFrame is left alone because this frame's step is already spent.
            Enter(dest, 0f);
            AdvanceGuarded(0);
            if (!StillRunning) return;
        }
        ApplySprite();
    }

    /// <summary>False when an event handler disabled or destroyed the animator, or unbound it.</summary>
    bool StillRunning => !destroyed && ticking && current >= 0 && binding is not null;

    /// <summary>Advances; when an event switched the state, calls the new state's start events too (a few times at most).</summary>
    void AdvanceGuarded(double step)
    {
        // The limit ends a chain of states whose start events keep playing one another. If it is
        // reached, fresh is still set, so the last state's start events fire at the next advance.
        for (int i = 0; i < 4; i++)
        {
            int gen = generation;
            Advance(step);
            if (gen == generation || !StillRunning) return;
            step = 0;
        }
    }

    void Advance(double step)
    {
        var clip = binding!.states[current].clip;
        double len = PassLength(clip);
        bool inclusive = fresh;
        prevNormalized = fresh ? NormalizedTime - 1e-9 : NormalizedTime;
        // Cleared before any event fires: a handler that calls Play sets it again for the new
        // state, and clearing it later would lose that state's start events.
        fresh = false;
        bool hasEvents = clip is not null && clip.events is { Count: > 0 } && clip.Length > 0;
        int[] order = hasEvents ? clip!.EventOrder() : Array.Empty<int>();
        int gen = generation;
        double a = passTime, b = passTime + step;

        if (!Loops(clip))
        {
            // Stored before firing, so handlers see the new time. It is not capped at the clip
            // length, which lets exit times above 1 be reached; only the event range is capped.
            passTime = b;
            if (hasEvents) Fire(clip!, order, a, Math.Min(b, len), inclusive, gen);
            return;
        }
        // Keeps the loop below short. With a 0.5 s clip and a step of 100 s, 192 of the 200 passes
        // are counted but not played, and the loop runs the last 8 with their events.
        long skip = (long)Math.Floor(step / len) - 8;
        if (skip > 0) { pass += skip; b -= skip * len; } // a huge step: the oldest passes are dropped
        while (b >= len)
        {
            // Handlers at the end of a pass see the time at the clip's end. If one disables the
            // animator, this value stays and the next advance wraps it into a new pass.
            passTime = len;
            if (hasEvents && !Fire(clip!, order, a, len, inclusive, gen)) return;
            pass++;
            b -= len;
            a = 0;
            // A new pass includes its start, so events at time 0 fire again. From 0.4 s in a 0.5 s
            // clip, a step of 0.2 fires (0.4, 0.5] and then [0, 0.1].
            inclusive = true;
            passTime = 0;
        }
        passTime = b;
        if (hasEvents) Fire(clip!, order, a, b, inclusive, gen);
    }

    /// <summary>Calls the events in (a, b] of the pass ([a, b] at a pass start). False when a handler switched the state.</summary>
    bool Fire(SpriteAnimationClip clip, int[] order, double a, double b, bool inclusive, int gen)
    {
        var evs = clip.events;
        for (int k = 0; k < order.Length; k++)
        {
            var e = evs[order[k]];
            // Negative and NaN times count as 0.
            double t = e.time > 0 ? e.time : 0;
            // Stopping here relies on order listing the events by rising time.
            if (t > b) break;
            if (inclusive ? t < a : t <= a) continue;
            if (string.IsNullOrEmpty(e.functionName)) continue;
            // A failing handler is logged and the events after it still run.
            try { gameObject.SendMessage(e.functionName, e.Parameter); }
            catch (Exception ex) { Debug.LogError("Animation event " + e.functionName + " on " + name + " failed: " + ex); }
            if (generation != gen || destroyed || !ticking) return false;
        }
        return true;
    }

    /// <summary>
    /// Any-state transitions are tried before the state's own, and within each list the first that
    /// passes wins. Only the winner uses up its triggers.
    /// </summary>
    bool TryTransition(out int dest)
    {
        var b = binding!;
        var any = b.anyState;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            // Without this, an any-state transition on a bool that stays true would restart its
            // own state every frame.
            if (t.destination == current && !t.source.canTransitionToSelf) continue;
            if (Passes(t)) { Consume(t); dest = t.destination; return true; }
        }
        var own = b.transitions[current];
        for (int i = 0; i < own.Length; i++)
        {
            var t = own[i];
            if (Passes(t)) { Consume(t); dest = t.destination; return true; }
        }
        dest = -1;
        return false;
    }

    /// <summary>
    /// The exit time and every condition must hold in the same tick; a transition with only an exit
    /// time passes on that alone.
    /// </summary>
    bool Passes(Transition t)
    {
        var src = t.source;
        if (src.hasExitTime && !ExitReached(src.exitTime)) return false;
        var cs = t.conditions;
        for (int i = 0; i < cs.Length; i++)
            if (!Holds(in cs[i])) return false;
        return true;
    }

    bool ExitReached(float exitTime)
    {
        double n = NormalizedTime;
        // In a looping clip, an exit time below 1 is a point crossed once per pass. For 0.75,
        // going from 1.70 to 1.80 gives floor 1 against 0, so it passes; from 1.80 to 1.90 gives 1
        // against 1. If the conditions fail at the crossing, the transition waits for the next
        // pass.
        if (exitTime < 1f && Loops(binding!.states[current].clip))
            return Math.Floor(n - exitTime) > Math.Floor(prevNormalized - exitTime);
        // Otherwise the exit stays reached once passed, so conditions may become true later.
        return n >= exitTime;
    }

    bool Holds(in Condition c)
    {
        if (c.broken) return false;
        switch (c.type)
        {
            case AnimatorParameterType.Bool:
            case AnimatorParameterType.Trigger:
                return c.mode == AnimatorConditionMode.If ? bools[c.parameter] : !bools[c.parameter];
            case AnimatorParameterType.Int:
                return Compare(ints[c.parameter], c.mode, c.threshold);
            default:
                return Compare(floats[c.parameter], c.mode, c.threshold);
        }
    }

    /// <summary>
    /// Equality is exact, also for floats. Int values arrive converted to float, which is exact up
    /// to 16,777,216.
    /// </summary>
    static bool Compare(float v, AnimatorConditionMode mode, float threshold) => mode switch
    {
        AnimatorConditionMode.Greater => v > threshold,
        AnimatorConditionMode.Less => v < threshold,
        AnimatorConditionMode.Equals => v == threshold,
        AnimatorConditionMode.NotEqual => v != threshold,
        _ => false,
    };

    /// <summary>
    /// Clears only the triggers this transition tests; others that are set wait for their own
    /// transition.
    /// </summary>
    void Consume(Transition t)
    {
        if (!t.hasTrigger) return;
        var cs = t.conditions;
        for (int i = 0; i < cs.Length; i++)
            if (!cs[i].broken && cs[i].type == AnimatorParameterType.Trigger) bools[cs[i].parameter] = false;
    }

    void ApplySprite()
    {
        if (binding is null || current < 0) return;
        var clip = binding.states[current].clip;
        // A state with no frames leaves the last shown sprite in place.
        if (clip is null || clip.frames is not { Length: > 0 }) return;
        var sprite = clip.frames[clip.FrameIndexAt(passTime)];
        if (spriteRenderer is { destroyed: true }) spriteRenderer = null;
        if (spriteTarget is EngineObject { destroyed: true }) spriteTarget = null;
        // The found component is cached. While neither exists, the search repeats on every call,
        // so one added later is picked up.
        if (spriteRenderer is null && spriteTarget is null)
        {
            spriteRenderer = GetComponent<SpriteRenderer>();
            spriteTarget = spriteRenderer is null ? GetComponent<ISpriteTarget>() : null;
        }
        if (spriteRenderer is not null)
        {
            // Writes only on a difference, which skips needless setter calls but also puts the
            // clip's frame back if other code changed the sprite.
            if (!ReferenceEquals(spriteRenderer.sprite, sprite)) spriteRenderer.sprite = sprite;
        }
        else if (spriteTarget is not null && !ReferenceEquals(spriteTarget.sprite, sprite))
            spriteTarget.sprite = sprite;
    }
}
