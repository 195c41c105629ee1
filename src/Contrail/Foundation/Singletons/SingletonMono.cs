using System.Diagnostics.CodeAnalysis;
using Contrail.Engine.Core;

namespace Contrail.Foundation.Singletons;

/// <summary>
/// Gives the component type <typeparamref name="T"/> one live instance for the whole run: found
/// or created on first access through <see cref="instance"/>, kept across scene loads, and any
/// later copy removes its own scene object while it is being created.
/// </summary>
public abstract class SingletonMono<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T> : Component
    where T : SingletonMono<T>
{
    private static T? _instance;
    // The frame in which the instance was destroyed. The frame count, not game time: game time stands
    // still while the game is paused, and the instance could not come back until it moved.
    private static int _destroyedFrame = -1;

    static SingletonMono()
    {
        WorldStatics.Register(static () =>
        {
            _instance = null;
            _destroyedFrame = -1;
        });
    }

    /// <summary>Set when the app quits.</summary>
    public bool IsQuitting { get; protected set; }

    /// <summary>
    /// The single T, found or created when needed. Null in one case only: a T was destroyed in
    /// the current frame (teardown), and it is not brought back within that frame.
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

        _destroyedFrame = World.Time.FrameCount;
    }

    protected void Init()
    {
        if (!_instance.IsAlive())
        {
            _instance = (T)this;
            _destroyedFrame = -1;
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
        if (_destroyedFrame == world.Time.FrameCount)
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
