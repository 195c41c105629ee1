using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Contrail.Ads.Units;
using EngineLog = Contrail.Engine.Logging.Log;

namespace Contrail.Ads.Initializers;

/// <summary>
/// A chained initializer: it passes the request to initialize on to the next link exactly once, at
/// the later of two moments: its own condition is met (<see cref="ConditionsMet"/>), and it has been
/// asked (a call to <c>Initialize</c>, or implicitly when <see cref="isAutoInitOnConditions"/> is on).
/// The settings of the last request are kept and passed on.
/// </summary>
public abstract class AdnetworksInitializerBase<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T> : AdNetworkSelectorInitializerBase<T>, IAdnetworksInitializer
    where T : AdnetworksInitializerBase<T>
{
    protected AdsSettings? _settings;
    protected bool _isInitializeReady;
    protected bool _isConditionsMet;
    protected bool _isInitializedAlready;

    /// <summary>Asks this link implicitly once its condition is met.</summary>
    public bool isAutoInitOnConditions { get; set; }

    public bool isLog { get; set; } = true;

    public bool isInitializeReady => _isInitializeReady;

    public bool isConditionsMet => _isConditionsMet;

    public bool isInitializedAlready => _isInitializedAlready;

    public void ConditionsMet()
    {
        Log("Conditions met");
        _isConditionsMet = true;
        if (isAutoInitOnConditions || _isInitializeReady)
        {
            Log("OnConditions init...");
            Initialize(_settings, true);
        }
    }

    public virtual void Initialize(bool GDPRConsent)
    {
        _isInitializeReady = true;
        Log("Initialize gdpr: " + AdsLogFormat.Flag(GDPRConsent));
        if (!_isConditionsMet || _isInitializedAlready)
        {
            return;
        }

        Log("Initalize... 1");
        _isInitializedAlready = true;
        ad?.Initialize(GDPRConsent);
    }

    public virtual void Initialize(AdsSettings? settings, bool GDPRConsent)
    {
        _isInitializeReady = true;
        _settings = settings;
        Log("Initialize +sett gdpr: " + AdsLogFormat.Flag(GDPRConsent));
        if (!_isConditionsMet || _isInitializedAlready)
        {
            Log("cond: " + AdsLogFormat.Flag(_isConditionsMet) + " initedAlre: " + AdsLogFormat.Flag(_isInitializedAlready));
            return;
        }

        Log("Initalize... 2");
        _isInitializedAlready = true;
        ad?.Initialize(settings, GDPRConsent);
    }

    /// <summary>Writes "###AdInit " + the scene object's name + " : " + <paramref name="msg"/> when <see cref="isLog"/> is on.</summary>
    public void Log(string msg, [CallerFilePath] string callerFilePath = "")
    {
        if (isLog)
        {
            EngineLog.Info("###AdInit " + GameObject.Name + " : " + msg, callerFilePath);
        }
    }
}
