/*
 * Serves remote values from a dictionary of texts that a test fills through Set, converting each
 * text to the requested type on lookup. Arrival is separate from storage: Arrive raises the flag
 * before it runs the subscribers, while GetValue reads the dictionary whether or not Arrive has
 * been called.
 */
using Contrail.Ads;

namespace Contrail.Tests.Ads.Support;

/// <summary>Remote values a test sets by hand, arriving when the test says so.</summary>
internal sealed class FakeRemoteValues : IAdsRemoteValues
{
    private readonly Dictionary<string, string> _values = [];
    private Action? _onUpdated;

    public bool IsUpdated { get; private set; }

    public int Lookups { get; private set; }

    public void Set(string key, string value) => _values[key] = value;

    /// <summary>The values have arrived: the flag, then the subscribers.</summary>
    public void Arrive()
    {
        IsUpdated = true;
        _onUpdated?.Invoke();
    }

    public T GetValue<T>(string key, T defValue)
    {
        Lookups++;
        if (!_values.TryGetValue(key, out var text))
        {
            return defValue;
        }

        // Boxed first because a float or int can't be cast straight to T; a T other than float,
        // int or string ends in an InvalidCastException.
        object value = typeof(T) == typeof(float)
            ? float.Parse(text, System.Globalization.CultureInfo.InvariantCulture)
            : typeof(T) == typeof(int)
                ? int.Parse(text, System.Globalization.CultureInfo.InvariantCulture)
                : text;
        return (T)value;
    }

    public bool Subscribe(Action action)
    {
        _onUpdated += action;
        return true;
    }

    public void Unsubscribe(Action action) => _onUpdated -= action;
}
