namespace BeatDuel.Engine;

/// <summary>Base of the objects a step routine can yield to wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits this many seconds of scaled game time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Waits this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
}

/// <summary>Resumes after the frame's LateUpdate.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>Waits a number of frames (1 = next frame).</summary>
public sealed class WaitForFrames : YieldInstruction
{
    public readonly int frames;
    public WaitForFrames(int frames) => this.frames = Math.Max(1, frames);
}

/// <summary>A wait defined by a condition checked once per frame.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) => this.predicate = predicate;
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) => this.predicate = predicate;
    public override bool keepWaiting => predicate();
}

/// <summary>Something that finishes later: a scene load, a resource load, a download.</summary>
public class AsyncOperation : YieldInstruction
{
    bool done;
    Action<AsyncOperation>? completedHandlers;

    public bool isDone => done;
    public float progress { get; protected internal set; }
    public int priority { get; set; }
    /// <summary>Set when the operation could not be carried out; it is then done at once.</summary>
    public string? error { get; protected internal set; }

    public event Action<AsyncOperation> completed
    {
        add { if (done) value(this); else completedHandlers += value; }
        remove => completedHandlers -= value;
    }

    protected internal void Complete()
    {
        if (done) return;
        done = true;
        progress = 1f;
        var h = completedHandlers;
        completedHandlers = null;
        h?.Invoke(this);
    }

    protected internal void Fail(string message)
    {
        error = message;
        Complete();
    }
}
