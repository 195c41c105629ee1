namespace Contrail.Ads;

/// <summary>Where the ads framework reads its remote values from.</summary>
internal interface IAdsRemoteValues
{
    bool IsUpdated { get; }

    T GetValue<T>(string key, T defValue);

    /// <summary>Subscribes to the arrival of the values; false when there is nothing to subscribe to.</summary>
    bool Subscribe(Action action);

    void Unsubscribe(Action action);
}
