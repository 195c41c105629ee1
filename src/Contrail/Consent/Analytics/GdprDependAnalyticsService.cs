using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Contrail.Engine.Core;
using Contrail.Foundation.Singletons;
using EngineLog = Contrail.Engine.Logging.Log;

namespace Contrail.Consent.Analytics;

/// <summary>
/// An analytics service that sends an event at once when the analytics consent allows it (or the
/// service ignores consent) and <see cref="CheckConditions"/> holds, and otherwise keeps it in a
/// queue that one routine drains in order, one event per frame, once both hold. The queue lives in
/// memory for the run; nothing is dropped, and nothing is stored. An event submitted while older
/// ones still wait but consent and conditions already hold goes out at once, ahead of them.
/// </summary>
public abstract class GdprDependAnalyticsService<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T, T_params> : SingletonMono<T>
    where T : GdprDependAnalyticsService<T, T_params>
{
    private readonly Queue<EventType> _queue = new();
    private GDPRConsent? _consentSubscribed;

    /// <summary>One waiting event.</summary>
    public readonly record struct EventType(string name, T_params parameters);

    public bool _isLog { get; set; } = true;

    /// <summary>When true the service does not wait for the analytics consent at all.</summary>
    public bool isIgnoreConsent { get; set; } = true;

    public string _name { get; protected set; } = string.Empty;

    public bool _isConsentSet { get; private set; }

    public bool _isConsentAnalytics { get; private set; }

    public bool isQuit { get; private set; }

    /// <summary>The draining routine is running.</summary>
    public bool _isQueueChecking { get; private set; }

    /// <summary>Events waiting to be sent, oldest first.</summary>
    public IReadOnlyCollection<EventType> queue => _queue;

    public bool _isConsentAllowed => isIgnoreConsent || (_isConsentSet && _isConsentAnalytics);

    public void LogEvent(T_params parameters) => LogEvent(string.Empty, parameters);

    public void LogEvent(string name, T_params parameters)
    {
        Log("LogEvent: " + name);
        _LogEvent(new EventType(name ?? string.Empty, parameters));
    }

    public virtual void onConsentAnalytics(bool isAnalytics)
    {
        Log("onConsentAnalytics " + (isAnalytics ? "True" : "False"));
        _isConsentSet = true;
        _isConsentAnalytics = isAnalytics;
        if (!isIgnoreConsent)
        {
            Log("Initialization...");
            OnInitialization();
        }
    }

    /// <summary>Waits, checking once per frame, until consent allows sending; then runs <paramref name="action"/>.</summary>
    public IEnumerator WaitConsent(Action? action = null)
    {
        Log("Start waiting consent...");
        while (!_isConsentAllowed)
        {
            yield return null;
        }

        Log("Waiting consent set - OK!");
        action?.Invoke();
    }

    public void Log(string msg, [CallerFilePath] string callerFilePath = "")
    {
        if (_isLog)
        {
            EngineLog.Info("Analytics [" + _name + "]: " + msg, callerFilePath);
        }
    }

    protected abstract void OnInitialization();

    protected abstract bool CheckConditions();

    protected abstract void SendEvent(string name, T_params parameters);

    protected override void Start()
    {
        if (isIgnoreConsent)
        {
            Log("Initialization...");
            OnInitialization();
            return;
        }

        StartCoroutine(_SubscribeConsent());
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        isQuit = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!isQuit && _consentSubscribed is { } consent)
        {
            consent.OnAnalyticsConsent -= onConsentAnalytics;
            _consentSubscribed = null;
        }
    }

    private void _LogEvent(EventType ev)
    {
        if (_isConsentAllowed && CheckConditions())
        {
            Log("Send event: " + ev.name);
            SendEvent(ev.name, ev.parameters);
            return;
        }

        Log("No consent or conditions not met! Add to queue.");
        _queue.Enqueue(ev);
        if (!_isQueueChecking)
        {
            Log("Waiting to send queue not started. Start waiting...");
            StartCoroutine(_SendingQueue());
        }
    }

    private IEnumerator _SendingQueue()
    {
        Log("Start waiting for send queue!");
        _isQueueChecking = true;
        Log("Wait consent..");
        if (!isIgnoreConsent)
        {
            yield return WaitConsent();
        }

        Log("Wait conditions...");
        while (!CheckConditions())
        {
            yield return null;
        }

        Log("Waiting consent and conditions OK!");
        Log("Sending events...");
        while (_queue.TryDequeue(out var ev))
        {
            SendEvent(ev.name, ev.parameters);
            yield return null;
        }

        _isQueueChecking = false;
        Log("Events queue sended OK!");
    }

    /// <summary>
    /// Subscribes to the consent component's analytics answers. A component made later than this
    /// service is waited for; an answer given before the subscription is taken as if heard, so a
    /// service created after the consent flow finished does not wait for an answer that never repeats.
    /// </summary>
    private IEnumerator _SubscribeConsent()
    {
        var consent = GDPRConsent.instance;
        while (consent is null)
        {
            yield return null;
            consent = GDPRConsent.instance;
        }

        consent.OnAnalyticsConsent += onConsentAnalytics;
        _consentSubscribed = consent;
        if (consent.IsConsentAnalyticsSet && !_isConsentSet)
        {
            onConsentAnalytics(consent.IsConsentAnalytics);
        }
    }
}
