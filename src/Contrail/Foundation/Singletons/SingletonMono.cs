using Contrail.Engine.Core;

namespace Contrail.Foundation.Singletons;

/// <summary>
/// Gives the component type <typeparamref name="T"/> one live instance for the whole run: found
/// or created on first access through <see cref="instance"/>, kept across scene loads, and any
/// later copy removes its own scene object while it is being created.
/// </summary>
public abstract class SingletonMono<T> : Component
    where T : SingletonMono<T>
{
    private static T? _instance;
    private static float _destroyedTime = -1f;

    static SingletonMono()
    {
        WorldStatics.Register(static () =>
        {
            _instance = null;
            _destroyedTime = -1f;
        });
    }

    /// <summary>Set when the app quits.</summary>
    public bool IsQuitting { get; protected set; }

    /// <summary>
    /// The single T, found or created when needed. Null in one case only: a T was destroyed at
    /// the current game time (teardown), and it is not brought back within that frame.
    /// </summary>
    public static T? instance
    {
        get
        {
            if (_instance.IsAlive())
            {
                return _instance;
            }

            InitInstance();
            return _instance.IsAlive() ? _instance : null;
        }
    }

    internal static float DestroyedTime => _destroyedTime;

    /// <summary>The creation hook. A derived class that replaces it calls this one within it.</summary>
    protected override void Awake() => Init();

    /// <summary>Runs once on the component that has just become the registered instance.</summary>
    protected virtual void AwakeSingleton()
    {
    }

    protected override void OnApplicationQuit() => IsQuitting = true;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }

        _destroyedTime = World.Time.Time;
    }

    protected void Init()
    {
        if (!_instance.IsAlive())
        {
            _instance = (T)this;
            _destroyedTime = -1f;
            GameObject.KeepAcrossSceneLoads();
            AwakeSingleton();
        }
        else if (!ReferenceEquals(_instance, this))
        {
            // A duplicate from a later scene: the first instance keeps its state.
            GameObject.SetActive(false);
            World.DestroyImmediate(GameObject);
        }
        else
        {
            AwakeSingleton();
        }
    }

    private static void InitInstance()
    {
        var world = World.Current;
        if (_destroyedTime == world.Time.Time)
        {
            return;
        }

        if (_instance.IsAlive())
        {
            _instance.GameObject.KeepAcrossSceneLoads();
            return;
        }

        _instance = null;
        var live = world.FindObjectOfType<T>();
        if (live is not null)
        {
            _instance = live;
            return;
        }

        var loaded = world.FindObjectsOfTypeAll<T>();
        if (loaded.Count > 0)
        {
            var clone = world.Instantiate(loaded[0].GameObject);
            var component = clone.RequireComponent<T>();
            if (!component.IsAlive())
            {
                throw new InvalidOperationException($"The {typeof(T).Name} template did not yield a live instance.");
            }

            _instance = component;
            clone.KeepAcrossSceneLoads();
            return;
        }

        var go = new GameObject(typeof(T).Name);
        go.KeepAcrossSceneLoads();
        var created = go.AddComponent(typeof(T));
        if (!_instance.IsAlive())
        {
            _instance = (T)created;
        }
    }
}
