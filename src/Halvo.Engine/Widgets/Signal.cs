/*
 * Keeps listeners in the order they were added and calls them synchronously, in that order, on the
 * invoking thread; one class passes nothing, the other hands each listener the same value.
 */
namespace Halvo.Engine;

/// <summary>A list of listeners, as buttons and fields expose them. A clone starts with no listeners.</summary>
public sealed class Signal : ICloneableState
{
    readonly List<Action> _listeners = new();

    public void AddListener(Action a) => _listeners.Add(a);
    /// <summary>
    /// Takes out the first equal entry only, so a method added twice still runs once afterwards; a
    /// listener that is not in the list is ignored.
    /// </summary>
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int Count => _listeners.Count;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "A fault barrier: a listener that throws is logged and the others still run.")]
    public void Invoke()
    {
        // Runs over a copy, because a listener that adds or removes listeners would otherwise
        // break the enumeration.
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Error($"listener failed: {e}"); }
        }
    }

    object ICloneableState.CloneState(CloneMap map) => new Signal();
}

/// <summary>A list of listeners taking a value (toggles, sliders, fields).</summary>
public sealed class Signal<T> : ICloneableState
{
    readonly List<Action<T>> _listeners = new();

    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int Count => _listeners.Count;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "A fault barrier: a listener that throws is logged and the others still run.")]
    public void Invoke(T value)
    {
        // The copy fixes who is called: if the first listener removes the second, the second still
        // gets this value, and one added meanwhile waits for the next call.
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Error($"listener failed: {e}"); }
        }
    }

    /// <summary>
    /// Starts empty, since copied delegates would still call the objects the source was wired to.
    /// </summary>
    object ICloneableState.CloneState(CloneMap map) => new Signal<T>();
}
