using BeatDuel.Engine;
using Xunit;

namespace BeatDuel.Tests.Engine.Core;

/// <summary>
/// The engine's tests run side by side, each with its own world: the current world, the kept log
/// lines and the text measurer follow the flow that made the world (its thread and the work started
/// from there), never another world's.
/// </summary>
public sealed class WorldFlowTests
{
    const int Lines = 400;

    sealed class Wide : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> s, float fontSize, bool bold) => s.Length * fontSize * 2f;
        public float LineHeight(float fontSize) => fontSize * 3f;
    }

    sealed record Side(World World, LogEntry[] History, bool AlwaysOwnWorld, ITextMeasurer Measurer, int FramesBefore);

    static void RunOnThreads(params Action[] bodies)
    {
        var errors = new Exception?[bodies.Length];
        var threads = bodies.Select((body, i) => new Thread(() =>
        {
            try { body(); }
            catch (Exception ex) { errors[i] = ex; }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TestWorld.OffThreadAllowance), "a thread did not end");
        foreach (var e in errors)
            if (e is not null) throw new Xunit.Sdk.XunitException("a thread failed: " + e);
    }

    [Fact]
    public void Two_worlds_logging_at_once_on_two_threads_keep_their_own_lines_frames_and_measurer()
    {
        using var together = new Barrier(2);
        var sides = new Side?[2];
        void Run(int index, string name, int framesBefore, ITextMeasurer? measurer)
        {
            using var tw = new TestWorld();
            if (measurer is not null) TextMeasurer.Current = measurer;
            tw.Step(framesBefore);
            Assert.True(together.SignalAndWait(TestWorld.OffThreadAllowance));
            bool own = true;
            for (int i = 0; i < Lines; i++)
            {
                Debug.Log(name + " " + i);
                if (i % 40 == 0) tw.Step();
                own &= ReferenceEquals(World.Current, tw.World);
            }
            sides[index] = new Side(tw.World, Debug.History.ToArray(), own, TextMeasurer.Current, framesBefore);
        }

        var wide = new Wide();
        RunOnThreads(() => Run(0, "left", 5, wide), () => Run(1, "right", 200, null));

        foreach (var (side, name) in new[] { (sides[0]!, "left"), (sides[1]!, "right") })
        {
            Assert.True(side.AlwaysOwnWorld, name + " saw another world");
            Assert.Equal(Enumerable.Range(0, Lines).Select(i => name + " " + i), side.History.Select(e => e.Message));
            // Each line carries the frame of its own world (the two were stepped apart).
            Assert.All(side.History, e => Assert.InRange(e.Frame, side.FramesBefore - 1, side.FramesBefore + Lines / 40 + 1));
        }
        Assert.Same(wide, sides[0]!.Measurer);
        Assert.Same(ApproximateTextMeasurer.Instance, sides[1]!.Measurer);
    }

    [Fact]
    public void Work_started_from_a_worlds_thread_stays_with_that_world_though_another_world_is_newer()
    {
        using var tw = new TestWorld();
        // A world made later on a thread of its own is the newest of the process, with a log of its own.
        World? other = null;
        LogEntry[] otherHistory = Array.Empty<LogEntry>();
        using var otherMade = new ManualResetEventSlim();
        using var testDone = new ManualResetEventSlim();
        var otherThread = new Thread(() =>
        {
            var dir = Path.Combine(Path.GetTempPath(), "beatduel-test-" + Guid.NewGuid().ToString("N"));
            Debug.BeginHistory();
            other = new World(new WorldOptions { DataDir = dir, Clock = new FakeClock() });
            otherMade.Set();
            Debug.Log("other world line");
            testDone.Wait(TestWorld.OffThreadAllowance);
            otherHistory = Debug.History.ToArray();
            other.Dispose();
            Directory.Delete(dir, true);
        });
        otherThread.Start();
        Assert.True(otherMade.Wait(TestWorld.OffThreadAllowance));
        try
        {
            Assert.Same(tw.World, World.Current);
            // A thread the runtime starts outside every flow logs into no test's history.
            using var outsideDone = new ManualResetEventSlim();
            ThreadPool.UnsafeQueueUserWorkItem(_ =>
            {
                Debug.Log("outside line");
                outsideDone.Set();
            }, null);
            Assert.True(outsideDone.Wait(TestWorld.OffThreadAllowance));

            var pool = Task.Run(async () =>
            {
                Debug.Log("pool line");
                var before = World.Current;
                await Task.Yield();
                Debug.Log("after await line");
                return (before, after: World.Current);
            });
            tw.World.RunInBackground(() => Debug.LogWarning("background line"));
            // Waited for without stepping: the world this test steps stays the older of the two.
            Assert.True(pool.Wait(TestWorld.OffThreadAllowance));
            Assert.True(SpinWait.SpinUntil(() => tw.World.BackgroundWork == 0, TestWorld.OffThreadAllowance));
            Assert.Same(tw.World, pool.Result.before);
            Assert.Same(tw.World, pool.Result.after);

            var mine = Debug.History.Select(e => e.Message).ToArray();
            Assert.Equal(new[] { "after await line", "background line", "pool line" }, mine.Order(StringComparer.Ordinal));
        }
        finally
        {
            testDone.Set();
            Assert.True(otherThread.Join(TestWorld.OffThreadAllowance));
        }
        Assert.Equal(new[] { "other world line" }, otherHistory.Select(e => e.Message));
    }
}

public sealed class WorldFrameTests
{
    sealed class Recorder : Behaviour
    {
        public Action? during;
        public readonly List<World?> seen = new();

        protected internal override void Update()
        {
            seen.Add(World.Current);
            during?.Invoke();
            seen.Add(World.Current);
        }
    }

    [Fact]
    public void A_world_stepped_inside_another_worlds_frame_is_current_for_its_own_frame_only()
    {
        using var outer = new TestWorld();
        var outerRecorder = new GameObject("outer").AddComponent<Recorder>();
        using var inner = new TestWorld();
        var innerRecorder = new GameObject("inner").AddComponent<Recorder>();
        outerRecorder.during = () => inner.Step();

        outer.Step();

        Assert.Equal(new[] { outer.World, outer.World }, outerRecorder.seen);
        Assert.Equal(new[] { inner.World, inner.World }, innerRecorder.seen);
        // Once the frame is over the thread is in no frame: a world made now is the current one.
        using var later = new TestWorld();
        Assert.Same(later.World, World.Current);
    }
}

/// <summary>Alone in the run: which world a thread outside every flow sees is the process's.</summary>
[CollectionDefinition(nameof(OutsideEveryFlow), DisableParallelization = true)]
public sealed class OutsideEveryFlow { }

[Collection(nameof(OutsideEveryFlow))]
public sealed class WorldOutsideFlowTests
{
    static World? SeenOutside()
    {
        World? seen = null;
        using var done = new ManualResetEventSlim();
        ThreadPool.UnsafeQueueUserWorkItem(_ => { seen = World.Current; done.Set(); }, null);
        Assert.True(done.Wait(TestWorld.OffThreadAllowance));
        return seen;
    }

    [Fact]
    public void A_thread_outside_every_flow_sees_the_world_made_or_stepped_last_and_none_once_it_is_gone()
    {
        // The game has one world and the runtime calls back on threads of its own (native audio, sockets).
        var first = new TestWorld(seenOutsideFlows: true);
        Assert.Same(first.World, SeenOutside());
        var second = new TestWorld(seenOutsideFlows: true);
        Assert.Same(second.World, SeenOutside());
        first.Step();
        Assert.Same(first.World, SeenOutside());
        first.Dispose();
        Assert.Null(SeenOutside());
        second.Dispose();
        Assert.Null(SeenOutside());
    }

    [Fact]
    public void A_world_that_is_not_seen_outside_flows_is_never_the_answer_there()
    {
        using var seen = new TestWorld(seenOutsideFlows: true);
        // Tests side by side: a thread outside every flow, or a flow that has made no world yet, sees none of theirs.
        using var apart = new TestWorld();
        Assert.Same(seen.World, SeenOutside());
        apart.Step();
        Assert.Same(seen.World, SeenOutside());
        seen.Dispose();
        Assert.Null(SeenOutside());
    }

    [Fact]
    public void A_flow_whose_world_is_gone_sees_none_though_another_is_seen_outside_flows()
    {
        using var other = new TestWorld(seenOutsideFlows: true);
        // A flow of its own (a test beside this one) makes a world and ends it.
        var gone = Task.Run(() =>
        {
            var mine = new TestWorld();
            mine.Dispose();
            return World.Current;
        });
        Assert.True(gone.Wait(TestWorld.OffThreadAllowance));
        Assert.Null(gone.Result);
        Assert.Same(other.World, World.Current);
        Assert.Same(other.World, SeenOutside());
    }
}
