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
    public int ListenerCount => listeners is null ? 0 : listeners.GetInvocationList().Length;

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
}

/// <summary>Listeners that take the new value (toggle state, slider value, typed text).</summary>
[Serializable]
public class UIEvent<T>
{
    Action<T>? listeners;

    public void AddListener(Action<T> call) => listeners += call;
    public void RemoveListener(Action<T> call) => listeners -= call;
    public void RemoveAllListeners() => listeners = null;
    public int ListenerCount => listeners is null ? 0 : listeners.GetInvocationList().Length;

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
