namespace Glintwork.Platform;

/// <summary>A list of no-argument listeners (button clicks): add, remove, remove all, invoke.</summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = new();
    public int ListenerCount => listeners.Count;
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls the listeners in the order added; a listener that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { LogFailure(e); }
        }
    }

    internal static void LogFailure(Exception e)
    {
        if (Engine.HasCurrent) Engine.Current.Log.Error("UI listener failed: " + e);
        else throw e;
    }
}

/// <summary>A list of one-argument listeners (toggle values, scroll positions).</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();
    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { UiEvent.LogFailure(e); }
        }
    }
}
