/*
 * Keeps callbacks in the order they were added and calls them one by one, either without an
 * argument or with one value passed to each listener.
 */
namespace Engine.UI;

/// <summary>A list of listeners called in order; a failing listener is logged and the rest still run.</summary>
[ScriptExport]
public class UIEvent
{
    private readonly List<Action> listeners = new();
    public void AddListener(Action a) { if (a != null) listeners.Add(a); }
    /// <summary>
    /// Removes one matching entry per call, so a listener added twice needs two removals.
    /// </summary>
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int GetListenerCount() => listeners.Count;
    public void Invoke()
    {
        // Loops over a snapshot, so a listener may add or remove listeners meanwhile; the change
        // counts from the next Invoke.
        foreach (var l in listeners.ToArray())
        {
            try { l(); } catch (Exception e) { Log.Error("UI listener failed: " + e); }
        }
    }
}

[ScriptExport]
public class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int GetListenerCount() => listeners.Count;
    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(value); } catch (Exception e) { Log.Error("UI listener failed: " + e); }
        }
    }
}
