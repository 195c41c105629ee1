using System.Diagnostics.CodeAnalysis;
using Contrail.Engine.Core;
using Contrail.Foundation.Singletons;
using EngineLog = Contrail.Engine.Logging.Log;

namespace Contrail.Ads.Initializers;

/// <summary>
/// A link of the initializer chain that finds the next link by the simple class name of its
/// target (<see cref="_typeTargetManager"/>), so the chain is re-wired by changing names. A link
/// whose target cannot be found, or is not an initializer, hands its requests to the ads manager.
/// </summary>
public abstract class AdNetworkSelectorInitializerBase<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T> : SingletonMono<T>
    where T : AdNetworkSelectorInitializerBase<T>
{
    private IAdnetworksInitializer? _managerToUse;

    /// <summary>The next link's scene object: set up with the scene, or found by <see cref="_FindManagerToUse"/>.</summary>
    public GameObject? managerToUse { get; set; }

    /// <summary>The simple class name of the next link.</summary>
    public virtual string _typeTargetManager => nameof(AdNetworksManager);

    /// <summary>The next link: the initializer on <see cref="managerToUse"/>, else the ads manager.</summary>
    public IAdnetworksInitializer? ad
    {
        get
        {
            if (managerToUse.IsAlive() && _managerToUse is null)
            {
                _managerToUse = managerToUse!.GetComponent<IAdnetworksInitializer>();
                if (_managerToUse is null)
                {
                    EngineLog.Error("### YOU ASSIGNED WRONG IAdnetworksInitializer to " + GameObject.Name + " !!!");
                }
            }

            if (_managerToUse is Component component && !component.IsAlive())
            {
                _managerToUse = null;
            }

            return _managerToUse ?? AdNetworksManager.instance;
        }
    }

    /// <summary>Makes the live link of type T look up its next link when none is set, and enables it.</summary>
    public static void _CheckManagerToUse()
    {
        var link = World.Current.FindObjectOfType<T>();
        if (link is null)
        {
            return;
        }

        if (!link.managerToUse.IsAlive())
        {
            link._FindManagerToUse();
        }

        link.Enabled = true;
    }

    /// <summary>When no next link is set, takes the scene object of the first live component named <see cref="_typeTargetManager"/>.</summary>
    public void _FindManagerToUse()
    {
        if (!managerToUse.IsAlive())
        {
            managerToUse = AdNetworksHelper.FindSceneObjectOfType(_typeTargetManager);
        }

        Enabled = true;
    }
}
