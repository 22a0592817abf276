/*
 * Lets code subscribe callbacks to an event, with or without a value, and runs them synchronously
 * inside Invoke.
 */
namespace Haulpad.Engine;

/// <summary>A list of listeners, called in the order added (a button's onClick, a slider's onValueChanged).</summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = new();
    public void AddListener(Action a) => listeners.Add(a);
    /// <summary>
    /// Takes out one matching entry, so a listener added twice still runs once.
    /// </summary>
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    /// <summary>
    /// Loops over a copy, so listeners may add or remove listeners meanwhile.
    /// </summary>
    public void Invoke() { foreach (var l in listeners.ToArray()) l(); }
}

public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public void Invoke(T v) { foreach (var l in listeners.ToArray()) l(v); }
}
