using BeatDuel.Engine;

namespace BeatDuel.Game.Ui;

/// <summary>
/// Groups the tab headers placed under it, so that at most one of them looks selected. The headers are
/// collected once when the controller starts (its own object and active descendants, depth first);
/// headers added or activated later are not in the bar.
/// </summary>
public sealed class TabController : Behaviour
{
    [NotCopied] public List<TabHeader> headers = new();

    protected override void Start()
    {
        headers.Clear();
        Collect(transform);
    }

    void Collect(Transform t)
    {
        if (!t.gameObject.activeSelf) return;
        var own = t.gameObject.GetComponents<TabHeader>();
        for (int i = 0; i < own.Length; i++) headers.Add(own[i]);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i));
    }

    /// <summary>Switches every header of the bar off; before the bar has collected its headers it does nothing.</summary>
    public void DisableAllTab()
    {
        for (int i = 0; i < headers.Count; i++)
            if (headers[i] != null) headers[i].setActive(false);
    }
}
