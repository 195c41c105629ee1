/*
 * Lets callers treat one default unit and its custom units as a single unit. All() fixes the
 * membership and the order, and the counter sums, the not-ready switch, Initialize, Dispose and
 * CountersReset all walk it. GetAdUnit searches the custom units alone and falls back to the
 * default. No counter is stored here, so each sum is read afresh from the units.
 */
namespace Contrail.Ads.Units;

/// <summary>One default unit and any number of custom units of one kind.</summary>
public class AdUnits<T>
    where T : AdUnit
{
    private T[] _adUnitsCustom = [];
    private bool _isNotReadyDebug;

    public AdUnits(T adUnit, params T[] adUnitsCustom)
    {
        ArgumentNullException.ThrowIfNull(adUnit);
        this.adUnit = adUnit;
        this.adUnitsCustom = adUnitsCustom;
    }

    /// <summary>The default unit.</summary>
    public T adUnit { get; }

    /// <summary>The custom units; may be empty, never absent.</summary>
    public T[] adUnitsCustom
    {
        get => _adUnitsCustom;
        // A null params array becomes empty here, because All() and GetAdUnit loop over the field
        // without a null check.
        init => _adUnitsCustom = value ?? [];
    }

    public bool isShowing => All().Any(u => u.loadStatus == LoadStatus.showing);

    public int countersShow => All().Sum(u => u.counterShow);

    public int countersClick => All().Sum(u => u.counterClick);

    public int countersShowTotal => All().Sum(u => u.counterShowTotal);

    public int countersClickTotal => All().Sum(u => u.counterClickTotal);

    public bool isNotReadyDebug
    {
        get => _isNotReadyDebug;
        set
        {
            _isNotReadyDebug = value;
            // The value is pushed into each unit once, so a unit switched on its own afterwards
            // does not change what the getter returns.
            foreach (var unit in All())
            {
                unit.isNotReadyDebug = value;
            }
        }
    }

    /// <summary>The first custom unit named <paramref name="name"/>, else the default unit.</summary>
    public T GetAdUnit(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return adUnit;
        }

        foreach (var unit in _adUnitsCustom)
        {
            // Exact, case-sensitive match: with custom units "a" and "b", asking for "B" gives the
            // default unit.
            if (unit.name == name)
            {
                return unit;
            }
        }

        return adUnit;
    }

    public void Initialize(bool GDPRConcent, AdNetworksManager caller)
    {
        foreach (var unit in All())
        {
            unit.Initialize(GDPRConcent, caller);
        }
    }

    public void Dispose()
    {
        foreach (var unit in All())
        {
            unit.Dispose();
        }
    }

    public void CountersReset(bool isTotal)
    {
        foreach (var unit in All())
        {
            unit.CountersReset(isTotal);
        }
    }

    /// <summary>The default unit, then the custom units in order.</summary>
    public IEnumerable<T> All()
    {
        yield return adUnit;
        foreach (var unit in _adUnitsCustom)
        {
            yield return unit;
        }
    }
}
