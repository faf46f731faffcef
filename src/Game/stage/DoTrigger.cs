using BeatDuel.Engine;

namespace BeatDuel.Game.Stage;

/// <summary>
/// Base of the fire-and-forget stage actions. Holders keep lists of them and fire every entry
/// in list order; the base action does nothing, so any entry may be fired whatever its kind.
/// </summary>
public class DoTrigger : Behaviour
{
    public virtual void Trigger() { }

    /// <summary>Fires each entry in order, skipping empty or destroyed ones; a failing action is logged and the rest still run.</summary>
    public static void FireAll(IReadOnlyList<DoTrigger?>? triggers)
    {
        if (triggers is null) return;
        for (int i = 0; i < triggers.Count; i++) Fire(triggers[i]);
    }

    /// <summary>Fires one trigger, skipping an empty or destroyed one; a failure is logged, never thrown.</summary>
    public static void Fire(DoTrigger? trigger)
    {
        if (trigger == null) return;
        try { trigger.Trigger(); }
        catch (Exception ex) { Debug.LogError("Trigger " + trigger.name + " (" + trigger.GetType().Name + ") failed: " + ex); }
    }
}
