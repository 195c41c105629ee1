using Contrail.Engine.Core;
using Contrail.Foundation.Logging;

namespace Contrail.Ads.Intervals;

/// <summary>The placement string sent with every ad display request, read from remote key "max_placement".</summary>
public static class Placements
{
    public const string PLACEMENT_KEY_REMOTE = "max_placement";

    private static string? _placementCurrent;
    private static bool _isRetrieved;
    private static Dictionary<string, string>? _placementsCustom;
    private static readonly List<string> _customOrder = [];
    private static bool _isWaitingForRemote;

    static Placements()
    {
        WorldStatics.Register(static () =>
        {
            _placementCurrent = null;
            _isRetrieved = false;
            _placementsCustom = null;
            _customOrder.Clear();
            _isWaitingForRemote = false;
        });
    }

    /// <summary>Fetches the placement string now, or as soon as remote values arrive.</summary>
    public static void RetrievePlacements()
    {
        if (AdNetworksHelper.IsRemoteUpdated)
        {
            Set(AdNetworksHelper.GetRemote<string?>(PLACEMENT_KEY_REMOTE, null) ?? string.Empty);
            return;
        }

        // One subscription is enough however often this is asked.
        if (!_isWaitingForRemote)
        {
            _isWaitingForRemote = AdNetworksHelper.SubscribeRemoteUpdated(OnFirebaseUpdate);
        }
    }

    public static void Set(string? plc)
    {
        _isRetrieved = true;
        _placementCurrent = plc;
        NoxDebug.Log("Retrieved placement: " + plc);
    }

    public static string Get()
    {
        if (!_isRetrieved)
        {
            return "max_placement_invalid";
        }

        var custom = string.Empty;
        if (_placementsCustom is { Count: > 0 })
        {
            custom = "|" + string.Join(" ", _customOrder.Select(k => _placementsCustom[k]));
        }

        NoxDebug.Log("Placement custom: " + custom);
        return (_placementCurrent ?? string.Empty) + custom;
    }

    /// <summary>Adds or replaces one custom part; an empty identifier gets "plc_" + the number of parts so far.</summary>
    public static void AddPlacementCustom(string placement, string? identifier)
    {
        _placementsCustom ??= [];
        if (string.IsNullOrEmpty(identifier))
        {
            identifier = "plc_" + _placementsCustom.Count;
        }

        if (!_placementsCustom.ContainsKey(identifier))
        {
            _customOrder.Add(identifier);
        }

        _placementsCustom[identifier] = placement;
    }

    private static void OnFirebaseUpdate()
    {
        AdNetworksHelper.UnsubscribeRemoteUpdated(OnFirebaseUpdate);
        _isWaitingForRemote = false;
        RetrievePlacements();
    }
}
