using BeatDuel.Engine;

namespace BeatDuel.Tests.Engine.Core;

/// <summary>
/// A behaviour that writes each callback it gets to <see cref="Log"/> as "name:Callback" and
/// counts them; <see cref="Hook"/> lets a test act inside a callback (set before the object is made).
/// </summary>
public class Probe : Behaviour
{
    public static readonly List<string> Log = new();
    public static Action<Probe, string>? Hook;

    // Counts belong to one object: a copy starts its own.
    [NotCopied] public int awakes, enables, starts, updates, lateUpdates, disables, destroys;
    [NotCopied] public int valueSeenInAwake = -1;
    public int value;

    public static void Reset()
    {
        Log.Clear();
        Hook = null;
    }

    void Rec(string callback)
    {
        Log.Add(name + ":" + callback);
        Hook?.Invoke(this, callback);
    }

    protected internal override void Awake() { awakes++; valueSeenInAwake = value; Rec("Awake"); }
    protected internal override void OnEnable() { enables++; Rec("OnEnable"); }
    protected internal override void Start() { starts++; Rec("Start"); }
    protected internal override void Update() { updates++; Rec("Update"); }
    protected internal override void LateUpdate() { lateUpdates++; Rec("LateUpdate"); }
    protected internal override void OnDisable() { disables++; Rec("OnDisable"); }
    protected internal override void OnDestroy() { destroys++; Rec("OnDestroy"); }

    /// <summary>Log lines of one object, in order.</summary>
    public static List<string> Of(string objectName)
    {
        var r = new List<string>();
        foreach (var l in Log)
            if (l.StartsWith(objectName + ":", StringComparison.Ordinal)) r.Add(l[(objectName.Length + 1)..]);
        return r;
    }
}

/// <summary>A behaviour with no callbacks of its own, to start routines on.</summary>
public sealed class Runner : Behaviour { }

/// <summary>An operation a test finishes by hand.</summary>
public sealed class ManualOperation : AsyncOperation
{
    public void Finish() => Complete();
}
