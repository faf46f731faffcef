/*
 * Drives iterator-based routines for a world: Start steps a new routine at once up to its first
 * wait, and Run later steps those whose wait is over. Each routine keeps a stack of iterators,
 * innermost on top; Step turns what they yield into a wait that Ready tests on later passes. Run
 * has three modes (main, end of frame, fixed), and the flags set by Step decide which one may
 * resume a routine. A routine that ends while active stays listed until Run compacts the list or
 * Clear empties it.
 */
using System.Collections;

namespace BeatDuel.Engine;

/// <summary>A running step routine. Nested routines run on its stack, in the same frame they are yielded.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Behaviour? owner;
    internal readonly string ownerName;
    readonly Stack<IEnumerator> stack = new(2);
    internal object? waiting;
    internal double resumeAt;
    internal int resumeFrame;
    internal int lastStepFrame = -1;
    internal bool endOfFrame;
    internal bool fixedWait;

    public IEnumerator Root { get; }
    public bool IsDone { get; private set; }

    internal Coroutine(Behaviour? owner, IEnumerator root)
    {
        this.owner = owner;
        ownerName = owner is null ? "(engine)" : owner.name + " (" + owner.GetType().Name + ")";
        Root = root;
        stack.Push(root);
    }

    /// <summary>Ends the routine; its pending finally blocks run now (iterators are disposed, innermost first).</summary>
    public void Stop()
    {
        if (IsDone) return;
        // Set before the iterators are disposed, so a finally block that calls Stop again returns
        // at once.
        IsDone = true;
        waiting = null;
        while (stack.Count > 0)
        {
            var e = stack.Pop();
            try { (e as IDisposable)?.Dispose(); }
            catch (Exception ex) { Debug.LogError("Routine of " + ownerName + " failed while stopping: " + ex); }
        }
    }

    /// <summary>Whether the current wait is over. Resolves nested waits.</summary>
    internal bool Ready(TimeState time)
    {
        switch (waiting)
        {
            case null: return true;
            case WaitForSeconds: return time.timeAsDouble >= resumeAt;
            case WaitForSecondsRealtime: return time.realtimeSinceStartup >= resumeAt;
            case WaitForFrames: return time.frameCount >= resumeFrame;
            // A routine that was stopped or failed also counts as done, so its waiters resume.
            case Coroutine c: return c.IsDone;
            case AsyncOperation op: return op.isDone;
            case CustomYieldInstruction cy:
                try { return !cy.keepWaiting; }
                catch (Exception ex) { Fail(ex); return false; }
            // True for faulted and cancelled tasks too; the routine must inspect the task itself.
            case Task t: return t.IsCompleted;
            default: return true;
        }
    }

    /// <summary>Advances the routine to its next wait. Returns false when it ended.</summary>
    internal bool Step(World world)
    {
        var time = world.Time;
        lastStepFrame = time.frameCount;
        endOfFrame = false;
        fixedWait = false;
        while (!IsDone && stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex) { Fail(ex); return false; }
            // The routine may have been stopped from inside MoveNext, which empties the stack;
            // going on would pop from an empty stack.
            if (IsDone) return false;
            if (!moved)
            {
                // The iterator below resumes in this same call, so finishing a nested routine
                // costs no extra frame.
                stack.Pop();
                continue;
            }
            object? y = top.Current;
            switch (y)
            {
                case null:
                    waiting = null;
                    return true;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case WaitForSeconds ws:
                    waiting = ws;
                    resumeAt = time.timeAsDouble + ws.seconds;
                    return true;
                case WaitForSecondsRealtime wr:
                    waiting = wr;
                    resumeAt = time.realtimeSinceStartup + wr.seconds;
                    return true;
                case WaitForFrames wf:
                    waiting = wf;
                    // Yielding a wait of 1 at frame 100 gives 101, so the next frame's main pass
                    // resumes it.
                    resumeFrame = time.frameCount + wf.frames;
                    return true;
                case WaitForEndOfFrame:
                    waiting = null;
                    endOfFrame = true;
                    return true;
                case WaitForFixedUpdate:
                    waiting = null;
                    fixedWait = true;
                    return true;
                case Coroutine other:
                    // Waiting on itself would never end, so this is treated like yielding null.
                    if (ReferenceEquals(other, this)) { waiting = null; return true; }
                    waiting = other;
                    return true;
                default:
                    // Ready tests tasks, async operations and custom waits; any other object
                    // passes as ready on the next main pass.
                    waiting = y;
                    return true;
            }
        }
        IsDone = true;
        return false;
    }

    void Fail(Exception ex)
    {
        Debug.LogError("Routine of " + ownerName + " failed: " + ex);
        Stop();
    }
}

/// <summary>Runs every step routine of a world once per frame after Update.</summary>
public sealed class CoroutineScheduler
{
    readonly World world;
    readonly List<Coroutine> active = new(64);
    readonly List<Coroutine> snapshot = new(64);

    internal CoroutineScheduler(World world) => this.world = world;

    public int Count => active.Count;

    internal Coroutine Start(Behaviour? owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        // Listed before the first step, so StopOwnedBy can reach the routine even while that step
        // runs.
        owner?.routines.Add(co);
        if (co.Step(world)) active.Add(co);
        else owner?.routines.Remove(co);
        return co;
    }

    /// <summary>A routine owned by no component: it runs until it ends, across scene loads.</summary>
    public Coroutine StartDetached(IEnumerator routine) => Start(null, routine);

    internal void StopOwnedBy(Behaviour b)
    {
        for (int i = b.routines.Count - 1; i >= 0; i--) b.routines[i].Stop();
        b.routines.Clear();
    }

    internal void Run(bool endOfFramePhase, bool fixedPhase = false)
    {
        snapshot.Clear();
        // Steps may start routines and so grow the active list; looping over a copy leaves
        // newcomers for a later pass.
        snapshot.AddRange(active);
        var time = world.Time;
        for (int i = 0; i < snapshot.Count; i++)
        {
            var co = snapshot[i];
            if (co.IsDone) continue;
            // Deactivating the owner's object ends the routine for good rather than pausing it.
            if (co.owner is not null && (co.owner.destroyed || !co.owner.gameObject.activeInHierarchy))
            {
                co.Stop();
                continue;
            }
            if (fixedPhase) { if (!co.fixedWait) continue; }
            else if (co.endOfFrame != endOfFramePhase) continue;
            else if (!endOfFramePhase && co.fixedWait) continue;
            // A routine started during frame 100 has already stepped, so the main pass of that
            // frame skips it and frame 101 resumes it.
            if (co.lastStepFrame == time.frameCount && !endOfFramePhase && !fixedPhase) continue;
            if (!co.Ready(time)) continue;
            co.Step(world);
        }
        // Compacts in place, keeping order: with five entries and two done, three move to the
        // front and the last two slots are cut.
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var co = active[i];
            if (co.IsDone) { co.owner?.routines.Remove(co); continue; }
            active[w++] = co;
        }
        if (w < active.Count) active.RemoveRange(w, active.Count - w);
    }

    internal void Clear()
    {
        foreach (var c in active) c.Stop();
        active.Clear();
    }
}
