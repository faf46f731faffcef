using System.Collections;
using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>Runs a step routine for code without a component: each run gets its own object that outlives scene loads.</summary>
public static class StepRunner
{
    /// <summary>Starts <paramref name="iterationResult"/> on a new "Coroutiner" object, removed when the routine ends.</summary>
    public static Coroutine? Run(IEnumerator iterationResult)
    {
        var go = new GameObject("Coroutiner");
        var runner = go.AddComponent<CoroutinerInstance>();
        return runner.ProcessWork(iterationResult);
    }
}
