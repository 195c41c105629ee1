/*
 * Keeps callbacks that take one value and runs them in the order they were added.
 */
namespace Contrail.Engine.UI;

/// <summary>A list of listeners that take one value.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        // Loops over a copy, so listeners may add or remove listeners while running.
        foreach (var l in _listeners.ToArray())
        {
            l(value);
        }
    }
}
