using System.Collections;
using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>Carries one <see cref="StepRunner"/> run and destroys its object when the run ends.</summary>
public sealed class CoroutinerInstance : Behaviour
{
    protected override void Awake() => DontDestroyOnLoad(gameObject);

    public Coroutine? ProcessWork(IEnumerator iterationResult) => StartCoroutine(DestroyWhenComplete(iterationResult));

    public IEnumerator DestroyWhenComplete(IEnumerator iterationResult)
    {
        // Started as its own routine, so a failure inside it ends it (logged by the engine) and
        // this wrapper still removes the object.
        yield return StartCoroutine(iterationResult);
        Destroy(gameObject);
    }
}
