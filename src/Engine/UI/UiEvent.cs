/*
 * Two listener lists, one passing a value, where a listener that throws is logged and the rest
 * still run.
 */
namespace Korvelin.Engine;

/// <summary>A list of listeners called in the order they were added, like a button's on-click.</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();

    public int Count => listeners.Count;
    /// <summary>
    /// A listener added twice runs twice, and RemoveListener takes out one entry per call.
    /// </summary>
    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        // Walks a copy, so a listener may remove itself here; one added meanwhile waits for the
        // next Invoke.
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public int Count => listeners.Count;
    public void AddListener(Action<T> listener) => listeners.Add(listener);
    /// <summary>
    /// Matches by delegate equality: a second lambda with the same body removes nothing.
    /// </summary>
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}
