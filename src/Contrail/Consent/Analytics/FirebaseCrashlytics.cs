using Contrail.Consent.RemoteConfig;
using Contrail.Engine.Core;
using EngineLog = Contrail.Engine.Logging.Log;

namespace Contrail.Consent.Analytics;

/// <summary>The crash reporter needs only to be started; this records when the service bootstrap has finished.</summary>
public sealed class FirebaseCrashlytics : Component
{
    private FirebaseInitializer? _initializer;

    public bool _isFirebaseReady { get; private set; }

    protected override void Start()
    {
        EngineLog.Info("Crashlytics Init");
        _initializer = FirebaseInitializer.instance;
        if (_initializer is null)
        {
            return;
        }

        _initializer.onFirebaseInitialized += OnFirebaseInitialized;

        // The list is told once; a reporter started after that would wait for ever. Being told as
        // well, when the flag was set but the list not yet told, changes nothing.
        if (_initializer.isFirebaseInitialized)
        {
            OnFirebaseInitialized();
        }
    }

    protected override void OnDestroy()
    {
        if (_initializer.IsAlive())
        {
            _initializer.onFirebaseInitialized -= OnFirebaseInitialized;
        }
    }

    private void OnFirebaseInitialized() => _isFirebaseReady = true;
}
