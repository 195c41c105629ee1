using System.Collections;
using Contrail.Engine.Logging;
using Contrail.Foundation.Routines;
using Contrail.Foundation.Singletons;
using Contrail.Platform;

namespace Contrail.Consent.RemoteConfig;

/// <summary>
/// Runs the service bootstrap, retrying every 3 s of game time until it succeeds, and then tells
/// two subscriber lists that the hosted services may be used: one on the worker thread that reports
/// the bootstrap's completion, one on the main thread. The worker only writes atomic flags; the
/// main-thread routine polls them once per frame and does everything that touches the engine.
/// </summary>
public sealed class FirebaseInitializer : SingletonMono<FirebaseInitializer>
{
    public const float RETRY_DELAY = 3f;

    private int _dependencyStatus = (int)ServiceDependencyStatus.UnavailableOther;
    private int _isFirebaseInitialized;
    private int _isRetryRequested;
    private Task? _lastCompletion;

    /// <summary>Told once, on the main thread, after the bootstrap succeeded.</summary>
    public event Action? onFirebaseInitialized;

    /// <summary>
    /// Told once, on the worker thread that reported the bootstrap's success, right after it.
    /// Subscribers must not touch anything that belongs to the main thread.
    /// </summary>
    public event Action? onFirebaseInitializedFirebaseThread;

    /// <summary>The result of the last bootstrap run.</summary>
    public ServiceDependencyStatus dependencyStatus => (ServiceDependencyStatus)Volatile.Read(ref _dependencyStatus);

    public bool isFirebaseInitialized => Volatile.Read(ref _isFirebaseInitialized) == 1;

    /// <summary>The handling of the last bootstrap run's completion, for waiting on it.</summary>
    internal Task? lastCompletion => Volatile.Read(ref _lastCompletion);

    protected override void Start() => StartCoroutine(Waitint());

    private IEnumerator Waitint()
    {
        yield return null;
        yield return null;
        _StartInit();
        while (!isFirebaseInitialized)
        {
            // A failed run asked for a retry from its worker thread; the delay belongs to the main thread.
            if (Interlocked.Exchange(ref _isRetryRequested, 0) == 1)
            {
                Coroutines.ActionDelayed(_StartInit, RETRY_DELAY);
            }

            yield return null;
        }

        onFirebaseInitialized?.Invoke();
    }

    private void _StartInit()
    {
        Task<ServiceDependencyStatus> check;
        try
        {
            check = ServiceBootstrap.Current.CheckAndFixDependenciesAsync();
        }
        catch (Exception e)
        {
            check = Task.FromException<ServiceDependencyStatus>(e);
        }

        Volatile.Write(ref _lastCompletion, check.ContinueWith(OnCheckCompleted, TaskScheduler.Default));
    }

    // Runs on a worker thread.
    private void OnCheckCompleted(Task<ServiceDependencyStatus> check)
    {
        var status = ServiceDependencyStatus.UnavailableOther;
        if (check.IsCompletedSuccessfully)
        {
            status = check.Result;
        }
        else if (check.Exception is { } fault)
        {
            Log.Error("Service bootstrap failed: " + fault.GetBaseException().Message);
        }

        Volatile.Write(ref _dependencyStatus, (int)status);
        if (status != ServiceDependencyStatus.Available)
        {
            Log.Error("Could not resolve all Firebase dependencies: " + status);
            Log.Info("Retry in 3 seconds...");
            Interlocked.Exchange(ref _isRetryRequested, 1);
            return;
        }

        // A full fence: a subscriber added before this line is told below, one added after it sees the flag.
        Interlocked.Exchange(ref _isFirebaseInitialized, 1);
        var subscribers = onFirebaseInitializedFirebaseThread;
        if (subscribers is null)
        {
            return;
        }

        foreach (var subscriber in subscribers.GetInvocationList().Cast<Action>())
        {
            // Nobody would see a fault on this thread; one subscriber's failure must not silence the rest.
            try
            {
                subscriber();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
