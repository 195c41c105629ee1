using System.Collections;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;

namespace Contrail.Ads;

/// <summary>
/// Runs queued actions on the main thread during its per-frame step. The queue is shared by every
/// dispatcher and guarded by one re-entrant lock (a monitor): the dispatch pass holds it while it
/// calls the actions, so an action that enqueues takes it again and its action runs in the same pass.
/// </summary>
public sealed class AllInOneMainThreadDispatcher : Component
{
    private static readonly Queue<Action> _executionQueue = new();
    private static AllInOneMainThreadDispatcher? _instance;

    static AllInOneMainThreadDispatcher()
    {
        WorldStatics.Register(static () =>
        {
            lock (_executionQueue)
            {
                _executionQueue.Clear();
            }

            _instance = null;
        });
    }

    /// <summary>A dispatcher is registered.</summary>
    public static bool Exists() => _instance.IsAlive();

    /// <summary>Queues an action that starts <paramref name="action"/> as a routine on this dispatcher.</summary>
    public void Enqueue(IEnumerator action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_executionQueue)
        {
            _executionQueue.Enqueue(() => StartCoroutine(action));
        }
    }

    public void Enqueue(Action action) => Enqueue(ActionWrapper(action));

    /// <summary>A routine that calls <paramref name="a"/> and then waits one frame.</summary>
    public IEnumerator ActionWrapper(Action a)
    {
        a();
        yield return null;
    }

    /// <summary>The number of actions waiting for the next pass.</summary>
    internal static int PendingCount
    {
        get
        {
            lock (_executionQueue)
            {
                return _executionQueue.Count;
            }
        }
    }

    protected override void Awake()
    {
        if (!_instance.IsAlive())
        {
            _instance = this;
            GameObject.KeepAcrossSceneLoads();
        }
    }

    protected override void Update()
    {
        lock (_executionQueue)
        {
            while (_executionQueue.Count > 0)
            {
                var action = _executionQueue.Dequeue();
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    // The failed action is gone; the rest wait for the next pass, as a thrown
                    // exception would leave them, but the frame goes on.
                    Log.Exception(e);
                    break;
                }
            }
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }
}
