using BeatDuel.Engine;

namespace BeatDuel.Tests.Engine.Core;

/// <summary>
/// A behaviour that writes each callback it gets to <see cref="Log"/> as "name:Callback" and
/// counts them; <see cref="Hook"/> lets a test act inside a callback (set before the object is made).
/// </summary>
public class Probe : Behaviour
{
    // The log and the hook belong to the test that set them (its flow): tests run side by side.
    sealed class Record
    {
        public readonly List<string> Log = new();
        public Action<Probe, string>? Hook;
    }

    static readonly AsyncLocal<Record?> record = new();
    static Record Current => record.Value ??= new Record();

    public static List<string> Log => Current.Log;
    public static Action<Probe, string>? Hook { get => Current.Hook; set => Current.Hook = value; }

    // Counts belong to one object: a copy starts its own.
    [NotCopied] public int awakes, enables, starts, updates, lateUpdates, disables, destroys;
    [NotCopied] public int valueSeenInAwake = -1;
    public int value;

    public static void Reset() => record.Value = new Record();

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
