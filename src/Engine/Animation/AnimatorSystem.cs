/*
 * Keeps one ticker per world, created the first time Of is called for it and hooked into that
 * world's PostUpdate. Register lists an animator; Tick advances the listed ones that are ticking
 * and active, then drops those that stopped or were destroyed. The ticking and inSystem flags live
 * on the animator itself.
 */
using System.Runtime.CompilerServices;

namespace BeatDuel.Engine;

/// <summary>Ticks the enabled animators of one world once per frame after Update (in <see cref="World.PostUpdate"/>).</summary>
internal sealed class AnimatorSystem
{
    static readonly ConditionalWeakTable<World, AnimatorSystem> systems = new();
    static readonly ConditionalWeakTable<World, AnimatorSystem>.CreateValueCallback create = w =>
    {
        var s = new AnimatorSystem(w);
        w.PostUpdate.Add(s.Tick);
        return s;
    };

    readonly World world;
    readonly List<Animator> animators = new(32);

    AnimatorSystem(World world) => this.world = world;

    public static AnimatorSystem Of(World world) => systems.GetValue(world, create);

    public int Count => animators.Count;

    public void Register(Animator a)
    {
        a.ticking = true;
        // An animator stopped and registered again before the next sweep is still listed; adding
        // it twice would tick it twice a frame.
        if (a.inSystem) return;
        a.inSystem = true;
        animators.Add(a);
    }

    internal void Tick()
    {
        var time = world.Time;
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (!a.ticking || a.destroyed || !a.isActiveAndEnabled) continue;
            try { a.Tick(time); }
            catch (Exception ex) { Debug.LogError("Animator on " + a.name + " failed: " + ex); }
        }
        // Compacts in place, keeping order: if B of A, B, C stopped, C moves to slot 1 and the
        // last slot is cut. Disabled animators stay listed.
        int w = 0;
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (!a.ticking || a.destroyed) { a.inSystem = false; continue; }
            animators[w++] = a;
        }
        if (w < animators.Count) animators.RemoveRange(w, animators.Count - w);
    }
}
