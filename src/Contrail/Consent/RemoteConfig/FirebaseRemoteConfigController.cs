using System.Collections;
using System.Globalization;
using Contrail.Foundation.Singletons;
using Contrail.Platform;
using EngineLog = Contrail.Engine.Logging.Log;

namespace Contrail.Consent.RemoteConfig;

/// <summary>
/// Registers the default remote values, fetches and activates the remote values once per launch
/// after the service bootstrap succeeded, and serves typed lookups. Three threads meet here: the
/// main thread (routines, lookups, queued actions), the bootstrap's completion thread (defaults and
/// the fetch request) and the fetch's completion thread. The two cross-thread flags are atomic and
/// the defaults map is locked; everything else is main-thread only.
/// </summary>
public sealed class FirebaseRemoteConfigController : SingletonMono<FirebaseRemoteConfigController>
{
    public const string KEY_REWARDED_COUNT = "rewarded_count_1";
    public const string KEY_SESSION_LEGTH_TO_INVOKE_BONUS = "sessionLenghtToInvokeBonusMessage";
    public const string KEY_IS_PART_OF_BONUS_EXPERIMENT = "isPartOfBonusExperiment";

    private const string LOG_PREFIX = "### [FirebaseRemote]: ";

    private readonly Lock _defaultsLock = new();
    private readonly Dictionary<string, object> _defaults = new(StringComparer.Ordinal);
    private volatile bool _isLog;
    private int _isUpdated;
    private int _isInitializeStarted;
    private Queue<Action>? _waitInitTasks;
    private Task? _fetchCompletion;
    private FirebaseInitializer? _initializer;

    /// <summary>Told once, on the main thread, after the remote values arrived.</summary>
    public event Action? onUpdated;

    /// <summary>Defaults configured on the component; they win over the built-in ones.</summary>
    public FirebaseRemoteDefaultData[] defaultData { get; set; } = [];

    /// <summary>Actions that run once the values arrived, when a key has the expected text.</summary>
    public OnInitAction[] onUpdatedAct { get; set; } = [];

    /// <summary>Switches the "### [FirebaseRemote]: " lines.</summary>
    public bool isLog
    {
        get => _isLog;
        set => _isLog = value;
    }

    /// <summary>Remote values have been fetched and their activation started.</summary>
    public bool isUpdated => Volatile.Read(ref _isUpdated) == 1;

    /// <summary>A copy of every default registered so far.</summary>
    public IReadOnlyDictionary<string, object> defaults
    {
        get
        {
            lock (_defaultsLock)
            {
                return new Dictionary<string, object>(_defaults, StringComparer.Ordinal);
            }
        }
    }

    /// <summary>The handling of the fetch's completion, once a fetch was started; for waiting on it.</summary>
    internal Task? fetchCompletion => Volatile.Read(ref _fetchCompletion);

    /// <summary>Runs <paramref name="action"/> now if the values have arrived, otherwise on the main thread when they do.</summary>
    public void ExecuteWhenInited(Action? action)
    {
        if (action is null)
        {
            return;
        }

        if (isUpdated)
        {
            action();
            return;
        }

        (_waitInitTasks ??= new Queue<Action>()).Enqueue(action);
    }

    public T GetValue<T>(string key) => GetValue(key, default(T)!);

    /// <summary>
    /// The remote value of <paramref name="key"/> read as T, or <paramref name="defValue"/> when
    /// the service knows no such key. A value that does not read as the asked number gives 0.
    /// </summary>
    public T GetValue<T>(string key, T defValue)
    {
        Log("### getvalue " + key);
        var service = RemoteConfigService.Current;
        if (!service.Keys.Contains(key))
        {
            return defValue;
        }

        var value = service.GetValue(key);
        if (typeof(T) == typeof(string))
        {
            return (T)(object)value.StringValue;
        }

        if (typeof(T) == typeof(bool))
        {
            return (T)(object)value.BooleanValue;
        }

        if (typeof(T) == typeof(int))
        {
            return (T)(object)(int.TryParse(value.StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0);
        }

        if (typeof(T) == typeof(float))
        {
            var text = value.StringValue.Replace(",", ".", StringComparison.Ordinal);
            return (T)(object)(float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f);
        }

        if (typeof(T) == typeof(long))
        {
            return (T)(object)value.LongValue;
        }

        if (typeof(T) == typeof(double))
        {
            return (T)(object)value.DoubleValue;
        }

        EngineLog.Warning(LOG_PREFIX + "no reading of " + key + " as " + typeof(T).Name + "; the default answers");
        return defValue;
    }

    /// <summary>Registers one more default unless the key has one, then hands every default to the service again.</summary>
    public void AddDefault(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_defaultsLock)
        {
            if (!_defaults.TryAdd(key, value))
            {
                return;
            }

            HandDefaultsToService(RemoteConfigService.Current);
        }
    }

    protected override void Start()
    {
        var initializer = FirebaseInitializer.instance;
        _initializer = initializer;
        if (initializer is not null)
        {
            initializer.onFirebaseInitializedFirebaseThread += InitializeFirebase;

            // Made after the bootstrap succeeded: its list has been told already, so catch up now.
            if (initializer.isFirebaseInitialized)
            {
                InitializeFirebase();
            }
        }

        StartCoroutine(WaitInit());
    }

    protected override void OnDestroy()
    {
        // The one subscribed to, not the singleton access: that would make a new one during teardown.
        if (_initializer is not null)
        {
            _initializer.onFirebaseInitializedFirebaseThread -= InitializeFirebase;
        }

        base.OnDestroy();
    }

    /// <summary>Registers the defaults and starts the one fetch of this launch. Runs on the bootstrap's completion thread.</summary>
    internal void InitializeFirebase()
    {
        // Told by the bootstrap and caught up from Start at the same moment: one of them goes on.
        if (Interlocked.Exchange(ref _isInitializeStarted, 1) == 1)
        {
            return;
        }

        var service = RemoteConfigService.Current;
        Log("InitializeFirebase");
        foreach (var data in defaultData)
        {
            Log("Add Def " + data.key + " " + data.value);
            AddDefault(data.key, data.value);
        }

        lock (_defaultsLock)
        {
            _defaults.TryAdd(KEY_REWARDED_COUNT, "2");
            _defaults.TryAdd(KEY_SESSION_LEGTH_TO_INVOKE_BONUS, "10");
            _defaults.TryAdd(KEY_IS_PART_OF_BONUS_EXPERIMENT, false);
            HandDefaultsToService(service);
        }

        Log("RemoteConfig configured and ready!");
        Log("Fetching data...");
        Task fetch;
        try
        {
            fetch = service.FetchAsync(TimeSpan.Zero);
        }
        catch (Exception e)
        {
            fetch = Task.FromException(e);
        }

        Volatile.Write(ref _fetchCompletion, fetch.ContinueWith(done => FetchComplete(done, service), TaskScheduler.Default));
    }

    // Runs on the fetch's completion thread.
    private void FetchComplete(Task fetch, IRemoteConfigService service)
    {
        if (fetch.IsCanceled)
        {
            Log("Fetch canceled.");
        }
        else if (fetch.IsFaulted)
        {
            // Reading the fault marks it seen: the service has logged it, and unread it would come
            // back as an error line whenever the collector finalizes the task.
            _ = fetch.Exception;
            Log("Fetch encountered an error.");
        }
        else
        {
            Log("Fetch completed successfully!");
        }

        var info = service.Info;
        switch (info.LastFetchStatus)
        {
            case RemoteConfigFetchStatus.Success:
                Forget(service.ActivateAsync);
                EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", info.FetchTime));
                Log("Data loaded!");
                Interlocked.Exchange(ref _isUpdated, 1);
                break;
            case RemoteConfigFetchStatus.Failure:
                switch (info.LastFetchFailureReason)
                {
                    case RemoteConfigFailureReason.Throttled:
                        EngineLog.Info("Fetch throttled until " + info.ThrottledEndTime.ToString(CultureInfo.InvariantCulture));
                        break;
                    case RemoteConfigFailureReason.Error:
                        EngineLog.Info("Fetch failed for unknown reason");
                        break;
                }

                break;
            case RemoteConfigFetchStatus.Pending:
                EngineLog.Info("Latest Fetch call still pending.");
                break;
        }
    }

    private IEnumerator WaitInit()
    {
        while (!isUpdated)
        {
            yield return null;
        }

        CallOnFetched();
        onUpdated?.Invoke();
        if (_waitInitTasks is null)
        {
            yield break;
        }

        while (_waitInitTasks.Count > 0)
        {
            _waitInitTasks.Dequeue()();
        }
    }

    private void CallOnFetched()
    {
        Log("CallOnFetched");
        var service = RemoteConfigService.Current;
        foreach (var act in onUpdatedAct)
        {
            if (service.GetValue(act.key).StringValue == act.valueCheck)
            {
                Log("event " + act.key + " is triggered! Value OK!");
                act.action?.Invoke();
            }
            else
            {
                Log("event " + act.key + " is NOT triggered! Value mismatch");
            }
        }
    }

    // Called under the defaults lock, so that two threads hand over their maps in the order they changed them.
    private void HandDefaultsToService(IRemoteConfigService service) =>
        Forget(() => service.SetDefaultsAsync(new Dictionary<string, object>(_defaults, StringComparer.Ordinal)));

    // The service's asynchronous calls that are not awaited: a failure is logged, never raised.
    private static void Forget(Func<Task> start)
    {
        try
        {
            start().ContinueWith(
                static t => EngineLog.Error(LOG_PREFIX + t.Exception!.GetBaseException().Message),
                CancellationToken.None,
                TaskContinuationOptions.OnlyOnFaulted,
                TaskScheduler.Default);
        }
        catch (Exception e)
        {
            EngineLog.Error(LOG_PREFIX + e.Message);
        }
    }

    private void Log(string msg)
    {
        if (_isLog)
        {
            EngineLog.Info(LOG_PREFIX + msg);
        }
    }
}
