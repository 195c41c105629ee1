using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Contrail.Ads.Intervals;
using Contrail.Ads.Sdk;
using Contrail.Engine.Core;
using Contrail.Engine.Routines;
using Contrail.Platform;

namespace Contrail.Ads;

/// <summary>
/// Delayed calls, the network wait, remote lookups and a scene lookup by class name, for the ads
/// framework. Its routines run on the ads manager, so they stop when the manager goes away.
/// </summary>
public sealed class AdNetworksHelper
{
    private static readonly DateTime Epoch2017 = new(2017, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static Dictionary<string, Type>? _typesBySimpleName;

    private readonly AdNetworksManager _manager;

    public AdNetworksHelper(AdNetworksManager manager)
    {
        _manager = manager;
    }

    /// <summary>True while the platform reports the network as reachable.</summary>
    public bool isInternetConnectionAvailable => NetworkReachability.IsReachable;

    /// <summary>True once remote values have been fetched.</summary>
    public static bool IsRemoteUpdated => RemoteValues.IsUpdated;

    /// <summary>The remote value under <paramref name="key"/>, or <paramref name="defValue"/>.</summary>
    public static T GetRemote<T>(string key, T defValue) => RemoteValues.GetValue(key, defValue);

    /// <summary>Whole seconds from 2017-01-01 00:00:00 UTC to now, truncated.</summary>
    public static int CurrentTime() => (int)(AdsIntervals.UtcNow - Epoch2017).TotalSeconds;

    internal static bool SubscribeRemoteUpdated(Action action) => RemoteValues.Subscribe(action);

    internal static void UnsubscribeRemoteUpdated(Action action) => RemoteValues.Unsubscribe(action);

    public void WaitInternetConnection(Action? a)
    {
        if (_manager.IsAlive())
        {
            _manager.StartCoroutine(_WaitInternetConnection(a));
        }
    }

    public void ActionDelayed(Action? a, float delay)
    {
        if (_manager.IsAlive())
        {
            _manager.StartCoroutine(ActionDelayedCo(a, delay));
        }
    }

    /// <summary>
    /// Network requests made in the first second after the units came up wait 1 s of real time,
    /// later ones 0.01 s.
    /// </summary>
    public void ActionDelayedMaxDepends(Action? a)
    {
        var delay = _manager.secondsAfterInit < 1.0f ? 1.0f : 0.01f;
        ActionDelayed(a, delay);
    }

    public IEnumerator ActionDelayedCo(Action? a, float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        a?.Invoke();
    }

    /// <summary>
    /// The scene object of the first live component whose class has the simple name
    /// <paramref name="typeName"/>, looked up again by the object's name (so with several objects
    /// of that name another one may answer); none when the class or a live component is missing.
    /// </summary>
    public static GameObject? FindSceneObjectOfType(string typeName)
    {
        if (string.IsNullOrEmpty(typeName) || !LinkableTypes().TryGetValue(typeName, out var type))
        {
            return null;
        }

        var world = World.Current;
        var component = world.FindObjectOfType(type);
        return component is null ? null : world.Find(component.GameObject.Name);
    }

    /// <summary>Keeps the ad network's own event object under the manager, so it lives as long as the manager.</summary>
    public static void FindAndProtectMaxSdkCallbacks(AdNetworksManager caller)
    {
        var callbacks = World.Current.Find(MaxSdkEvents.CallbacksObjectName);
        if (callbacks is not null && caller.IsAlive())
        {
            callbacks.Transform.SetParent(caller.Transform);
        }
    }

    private IEnumerator _WaitInternetConnection(Action? a)
    {
        var wait = new WaitForSeconds(5f);
        while (!isInternetConnectionAvailable)
        {
            yield return wait;
        }

        a?.Invoke();
    }

    // The classes that may be named in a link: the framework's components, by simple name.
    private static Dictionary<string, Type> LinkableTypes()
    {
        if (_typesBySimpleName is not null)
        {
            return _typesBySimpleName;
        }

        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var type in SafeTypes(typeof(AdNetworksHelper).Assembly))
        {
            if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.IsGenericTypeDefinition)
            {
                map.TryAdd(type.Name, type);
            }
        }

        _typesBySimpleName = map;
        return map;
    }

    // A component class the trimmer removed was never made, so no live component of it can be
    // found; every class kept derives from Component, whose annotation keeps it reflectable.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only component classes are taken, and a removed one has no live component to find.")]
    private static IEnumerable<Type> SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }
}
