using System.Collections;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Engine.Routines;
using Contrail.Foundation.Singletons;

namespace Contrail.Foundation.Routines;

/// <summary>
/// Timed routines and delayed actions that run on the shared hidden host, so they go on even if
/// the component that asked for them is destroyed in the meantime.
/// </summary>
public static class Coroutines
{
    /// <summary>The host's scene object, created if needed.</summary>
    public static GameObject Helper => Host().GameObject;

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/> seconds of game time; 0 means the next frame.</summary>
    public static Coroutine ActionDelayed(Action action, float delay)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Host().StartCoroutine(Waiting(action, delay));
    }

    /// <summary>Runs <paramref name="action"/> on the next frame.</summary>
    public static Coroutine ActionDelayed(Action action) => ActionDelayed(action, 0f);

    public static Coroutine StartCoroutine(IEnumerator routine) => Host().StartCoroutine(routine);

    public static void StopCoroutine(IEnumerator routine) => Host().StopCoroutine(routine);

    internal static void StopCoroutine(Coroutine routine) => Host().StopCoroutine(routine);

    private static HelperMono Host()
    {
        var host = SingletonMono<HelperMono>.instance;
        if (host is null)
        {
            // Only when the host was destroyed at the current game time.
            host = new GameObject("MonoHelper").AddComponent<HelperMono>();
        }

        return host;
    }

    private static IEnumerator Waiting(Action action, float delay)
    {
        if (delay == 0f)
        {
            yield return null;
        }
        else
        {
            yield return new WaitForSeconds(delay);
        }

        action();
    }

    /// <summary>Runs one timed routine at a time and tells whether it is running.</summary>
    public sealed class CoroutineExtended
    {
        private readonly IEnumerator _enumerator;
        private bool _isRunning;
        private Coroutine? _wrapper;

        public CoroutineExtended(IEnumerator enumerator, bool isRun = false)
        {
            _enumerator = enumerator;
            if (isRun)
            {
                Start();
            }
        }

        public bool isRunning => _isRunning;

        public void Start()
        {
            if (_isRunning)
            {
                Log.Info("Coroutine is running now! Can't start!");
                return;
            }

            _wrapper = StartCoroutine(Running());
        }

        public void Stop()
        {
            if (!_isRunning)
            {
                Log.Info("Coroutine is not running! Can't stop!");
                return;
            }

            StopCoroutine(_enumerator);

            // The wrapper would otherwise wake next frame and clear the flag of a later start.
            if (_wrapper is not null)
            {
                StopCoroutine(_wrapper);
                _wrapper = null;
            }

            _isRunning = false;
            Log.Info("Coroutine stopped!");
        }

        private IEnumerator Running()
        {
            if (_isRunning)
            {
                yield break;
            }

            _isRunning = true;
            yield return _enumerator;
            _isRunning = false;
        }
    }
}
