namespace BeatDuel.Engine;

/// <summary>
/// Listeners of a control (a click, a new value). A listener that throws is logged and the
/// others still run. Kept in one delegate so copies of a built template carry them over.
/// </summary>
[Serializable]
public class UIEvent
{
    Action? listeners;

    public void AddListener(Action call) => listeners += call;
    public void RemoveListener(Action call) => listeners -= call;
    public void RemoveAllListeners() => listeners = null;
    public int ListenerCount => Count(listeners);

    public void Invoke()
    {
        var all = listeners;
        if (all is null) return;
        foreach (var call in Delegate.EnumerateInvocationList(all))
        {
            try { call(); }
            catch (Exception ex) { Debug.LogError("A UI listener failed: " + ex); }
        }
    }

    internal static int Count(Delegate? d)
    {
        int n = 0;
        foreach (var _ in Delegate.EnumerateInvocationList(d)) n++;
        return n;
    }
}

/// <summary>Listeners that take the new value (toggle state, slider value, typed text).</summary>
[Serializable]
public class UIEvent<T>
{
    Action<T>? listeners;

    public void AddListener(Action<T> call) => listeners += call;
    public void RemoveListener(Action<T> call) => listeners -= call;
    public void RemoveAllListeners() => listeners = null;
    public int ListenerCount => UIEvent.Count(listeners);

    public void Invoke(T value)
    {
        var all = listeners;
        if (all is null) return;
        foreach (var call in Delegate.EnumerateInvocationList(all))
        {
            try { call(value); }
            catch (Exception ex) { Debug.LogError("A UI listener failed: " + ex); }
        }
    }
}
