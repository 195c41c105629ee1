using Contrail.Engine.Core;
using Contrail.Foundation.Singletons;
using EngineLog = Contrail.Engine.Logging.Log;

namespace Contrail.Ads;

/// <summary>
/// A single-instance component that stands in front of an ads manager it locates by the simple
/// class name of its target (<see cref="_typeTargetManager"/>), so a chain can be re-wired by
/// changing a name. A target that cannot be found falls back to the ads manager singleton.
/// </summary>
public abstract class AdNetworkSelectorExtensionBase<T> : SingletonMono<T>
    where T : AdNetworkSelectorExtensionBase<T>
{
    /// <summary>The scene object of the next link; set up with the scene or found by name.</summary>
    public GameObject? managerToUse { get; set; }

    private IAdnetworksManager? _managerToUse;

    /// <summary>The simple class name of the next link.</summary>
    public virtual string _typeTargetManager => nameof(AdNetworksManager);

    /// <summary>The next link: the manager on <see cref="managerToUse"/>, else the ads manager singleton.</summary>
    public IAdnetworksManager? ad
    {
        get
        {
            if (managerToUse.IsAlive() && _managerToUse is null)
            {
                _managerToUse = managerToUse.GetComponent<IAdnetworksManager>();
                if (_managerToUse is null)
                {
                    EngineLog.Error("### YOU ASSIGNED WRONG IAdnetworksManager to " + GameObject.Name + " !!!");
                }
            }

            if (_managerToUse is Component cached && !cached.IsAlive())
            {
                return AdNetworksManager.instance;
            }

            return _managerToUse ?? AdNetworksManager.instance;
        }
    }

    /// <summary>Finds the first live T and lets it look for its next link if it has none.</summary>
    public static void _CheckManagerToUse()
    {
        var live = World.Current.FindObjectOfType<T>();
        if (live is null)
        {
            return;
        }

        if (!live.managerToUse.IsAlive())
        {
            live._FindManagerToUse();
        }

        live.Enabled = true;
    }

    public void _FindManagerToUse()
    {
        if (!managerToUse.IsAlive())
        {
            managerToUse = AdNetworksHelper.FindSceneObjectOfType(_typeTargetManager);
        }

        Enabled = true;
    }

    protected override void Awake()
    {
        base.Awake();
        _CheckManagerToUse();
    }
}
