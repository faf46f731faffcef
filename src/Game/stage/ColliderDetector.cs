using BeatDuel.Engine;

namespace BeatDuel.Game.Stage;

/// <summary>
/// Fires its stage actions when an object whose own detector carries one of <see cref="otherIDs"/>
/// as its <see cref="myID"/> starts touching it, in 2D or 3D. Only contact starts count, every one.
/// </summary>
public class ColliderDetector : Behaviour
{
    public DoTrigger?[] triggers = Array.Empty<DoTrigger?>();
    /// <summary>This object's id as other detectors see it.</summary>
    public string myID = "";
    /// <summary>Ids of other detectors this one reacts to (exact, case-sensitive).</summary>
    public string[] otherIDs = Array.Empty<string>();

    protected override void OnTriggerEnter(Collider other) => OnContact(other.gameObject);

    protected override void OnTriggerEnter2D(Collider2D other) => OnContact(other.gameObject);

    void OnContact(GameObject other)
    {
        // Only the other collider's own object is searched, not its parents or children.
        var detector = other.GetComponent<ColliderDetector>();
        if (detector == null || !Accepts(detector.myID)) return;
        FireTriggers();
    }

    internal bool Accepts(string? id)
    {
        var ids = otherIDs;
        if (ids is null) return false;
        for (int i = 0; i < ids.Length; i++)
            if (string.Equals(ids[i], id, StringComparison.Ordinal)) return true;
        return false;
    }

    internal void FireTriggers() => DoTrigger.FireAll(triggers);
}
