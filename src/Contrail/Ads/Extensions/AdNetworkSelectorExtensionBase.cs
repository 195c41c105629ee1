using System.Diagnostics.CodeAnalysis;
using Contrail.Engine.Core;
using Contrail.Foundation.Singletons;
using EngineLog = Contrail.Engine.Logging.Log;

namespace Contrail.Ads.Extensions;

/// <summary>
/// A component that stands in front of an ads manager and finds it by the simple class name of its
/// target (<see cref="_typeTargetManager"/>). A target that cannot be found, or does not offer the
/// manager's operations, leaves the ads manager itself as the one used.
/// </summary>
public abstract class AdNetworkSelectorExtensionBase<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T> : SingletonMono<T>
    where T : AdNetworkSelectorExtensionBase<T>
{
    private IAdnetworksManager? _managerToUse;

    /// <summary>The target's scene object: set up with the scene, or found by <see cref="_FindManagerToUse"/>.</summary>
    public GameObject? managerToUse { get; set; }

    /// <summary>The simple class name of the manager this extension forwards to.</summary>
    public virtual string _typeTargetManager => nameof(AdNetworksManager);

    /// <summary>The manager forwarded to: the one on <see cref="managerToUse"/>, else the ads manager.</summary>
    public IAdnetworksManager? ad
    {
        get
        {
            if (managerToUse.IsAlive() && _managerToUse is null)
            {
                _managerToUse = managerToUse!.GetComponent<IAdnetworksManager>();
                if (_managerToUse is null)
                {
                    EngineLog.Error("### YOU ASSIGNED WRONG IAdnetworksManager to " + GameObject.Name + " !!!");
                }
            }

            if (_managerToUse is Component component && !component.IsAlive())
            {
                _managerToUse = null;
            }

            return _managerToUse ?? AdNetworksManager.instance;
        }
    }

    /// <summary>Makes the live extension of type T look up its target when none is set, and enables it.</summary>
    public static void _CheckManagerToUse()
    {
        var extension = World.Current.FindObjectOfType<T>();
        if (extension is null)
        {
            return;
        }

        if (!extension.managerToUse.IsAlive())
        {
            extension._FindManagerToUse();
        }

        extension.Enabled = true;
    }

    /// <summary>When no target is set, takes the scene object of the first live component named <see cref="_typeTargetManager"/>.</summary>
    public void _FindManagerToUse()
    {
        if (!managerToUse.IsAlive())
        {
            managerToUse = AdNetworksHelper.FindSceneObjectOfType(_typeTargetManager);
        }

        Enabled = true;
    }

    /// <summary>The singleton registration, then the target lookup.</summary>
    protected override void Awake()
    {
        base.Awake();
        if (this.IsAlive())
        {
            _CheckManagerToUse();
        }
    }
}
