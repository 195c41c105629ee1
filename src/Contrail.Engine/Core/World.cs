using System.Numerics;
using Contrail.Engine.Audio;
using Contrail.Engine.Input;
using Contrail.Engine.Physics;
using Contrail.Engine.Rendering;
using Contrail.Engine.Routines;
using Contrail.Engine.Time;
using Contrail.Engine.UI;

namespace Contrail.Engine.Core;

/// <summary>
/// One running game: its scene, clock, routines, physics, cameras, interface, input and audio.
/// Creating a world makes it the current one and resets every registered static, so each world
/// starts from a clean slate. All of it belongs to the thread that steps it.
/// </summary>
public sealed class World
{
    private static World? _current;

    private readonly List<GameObject> _destroyQueue = [];
    private readonly List<Component> _componentDestroyQueue = [];
    private readonly List<(double At, EngineObject Target)> _delayedDestroys = [];
    private bool _quitting;

    public World()
    {
        _current = this;
        Time = new GameClock();
        Registry = new ObjectRegistry();
        Callbacks = new CallbackLists();
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld(this);
        Input = new InputState();
        Screen = new ScreenInfo();
        Audio = new AudioSystem();
        Rendering = new RenderPass(this);
        Ui = new UiSystem(this);
        Messages = new MessageQueue(this);
        Services = new ServiceRegistry();
        WorldStatics.ResetAll();
    }

    /// <summary>The world that new objects join. Throws when no world was made.</summary>
    public static World Current => _current ?? throw new InvalidOperationException("No world has been created.");

    public static World? CurrentOrNull => _current;

    public GameClock Time { get; }

    public RoutineScheduler Routines { get; }

    public PhysicsWorld Physics { get; }

    public InputState Input { get; }

    public ScreenInfo Screen { get; }

    public AudioSystem Audio { get; }

    public RenderPass Rendering { get; }

    public UiSystem Ui { get; }

    public MessageQueue Messages { get; }

    /// <summary>This world's outside services (see <see cref="ServiceRegistry"/>); empty until the composition fills it.</summary>
    public ServiceRegistry Services { get; }

    public string ActiveSceneName { get; private set; } = "Main";

    public bool IsQuitting => _quitting;

    /// <summary>Raised after a scene load with the new scene's name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Raised at the very end of every frame, after the destruction flush.</summary>
    public event Action? FrameEnded;

    internal ObjectRegistry Registry { get; }

    internal CallbackLists Callbacks { get; }

    public IReadOnlyList<GameObject> RootObjects => Registry.Roots;

    public int ObjectCount => Registry.ObjectCount;

    /// <summary>Makes an inactive object outside the scene, to be cloned with <see cref="Instantiate{T}(T)"/>.</summary>
    public GameObject CreateTemplate(string name) => new(this, name, isTemplate: true);

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> of real time, in the engine's fixed order of passes.</summary>
    public void Step(float realDeltaSeconds)
    {
        Time.BeginFrame(realDeltaSeconds);
        InputSnapshotPass();
        FixedStepPass();
        UpdatePass();
        RoutinePass();
        LateUpdatePass();
        RenderPass();
        EndOfFramePass();
        DestructionFlushPass();
        FrameEnded?.Invoke();
    }

    /// <summary>Marks an object (or a component) for destruction at the end of this frame.</summary>
    public void Destroy(EngineObject? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case GameObject go when !go.IsDestroyed && !go.IsDestroyPending:
                go.IsDestroyPending = true;
                _destroyQueue.Add(go);
                break;
            case Transform t:
                Destroy(t.GameObject);
                break;
            case Component c when !c.IsDestroyed:
                _componentDestroyQueue.Add(c);
                break;
        }
    }

    /// <summary>Destroys the object after <paramref name="delaySeconds"/> of game time.</summary>
    public void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null)
        {
            return;
        }

        if (delaySeconds <= 0f)
        {
            Destroy(obj);
            return;
        }

        _delayedDestroys.Add((Time.TimeAsDouble + delaySeconds, obj));
    }

    /// <summary>Destroys at once, inside this call: disable and destroy steps run now.</summary>
    public void DestroyImmediate(EngineObject? obj)
    {
        switch (obj)
        {
            case GameObject go:
                go.DestroyNow();
                break;
            case Transform t:
                t.GameObject.DestroyNow();
                break;
            case Component c:
                DestroyComponentNow(c);
                break;
        }
    }

    public T Instantiate<T>(T original)
        where T : EngineObject => Cloner.Clone(this, original, null, null, null);

    public T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : EngineObject => Cloner.Clone(this, original, position, rotation, parent);

    public T Instantiate<T>(T original, Transform parent)
        where T : EngineObject => Cloner.Clone(this, original, null, null, parent);

    /// <summary>
    /// Compiles ahead the code that copies a component of <paramref name="componentType"/> when an
    /// object carrying one is instantiated, so the first clone does not compile it inside a frame.
    /// Touches no world: callable from any thread. Abstract and non-component types are ignored.
    /// </summary>
    public static void PrepareInstantiate(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        Cloner.Prepare(componentType);
    }

    /// <summary>The first live component of type T: on an active object in the scene, not destroyed.</summary>
    public T? FindObjectOfType<T>()
        where T : class => Registry.FirstLive(typeof(T)) as T;

    public Component? FindObjectOfType(Type type) => Registry.FirstLive(type);

    /// <summary>All live components of type T in the scene.</summary>
    public List<T> FindObjectsOfType<T>()
        where T : class => FindObjectsOfType(typeof(T)).Cast<T>().ToList();

    /// <summary>Adds the live components of type T in the scene to <paramref name="into"/>, without making a list.</summary>
    public void FindObjectsOfType<T>(List<T> into)
        where T : class
    {
        foreach (var c in Registry.OfType(typeof(T)))
        {
            if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy)
            {
                into.Add((T)(object)c);
            }
        }
    }

    public List<Component> FindObjectsOfType(Type type) =>
        Registry.OfType(type).Where(c => !c.IsDestroyed && c.GameObject.ActiveInHierarchy).ToList();

    /// <summary>All loaded components of type T, inactive ones and templates included.</summary>
    public List<T> FindObjectsOfTypeAll<T>()
        where T : class => Registry.OfType(typeof(T)).Where(c => !c.IsDestroyed).Cast<T>().ToList();

    /// <summary>The first active object in the scene with this name, or null.</summary>
    public GameObject? Find(string name)
    {
        foreach (var root in Registry.Roots)
        {
            var found = FindIn(root, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Loads a scene: every root object not kept across scene loads is destroyed now, then
    /// <paramref name="build"/> makes the new scene's objects, then <see cref="SceneLoaded"/> is raised.
    /// </summary>
    public void LoadScene(string name, Action<World>? build = null)
    {
        foreach (var root in Registry.Roots.ToArray())
        {
            if (!root.SurvivesSceneLoad)
            {
                root.DestroyNow();
            }
        }

        ActiveSceneName = name;
        build?.Invoke(this);
        SceneLoaded?.Invoke(name);
    }

    /// <summary>Tells every live component that the application quits; the host then stops stepping.</summary>
    public void Quit()
    {
        if (_quitting)
        {
            return;
        }

        _quitting = true;
        foreach (var c in AllLiveComponents())
        {
            c.OnApplicationQuit();
        }
    }

    public void SetFocus(bool hasFocus)
    {
        foreach (var c in AllLiveComponents())
        {
            c.OnApplicationFocus(hasFocus);
        }
    }

    public void SetPaused(bool paused)
    {
        foreach (var c in AllLiveComponents())
        {
            c.OnApplicationPause(paused);
        }
    }

    private List<Component> AllLiveComponents() =>
        Registry.OfType(typeof(Component)).Where(c => !c.IsDestroyed && c.Awoken && c.GameObject.ActiveInHierarchy).ToList();

    private static GameObject? FindIn(GameObject obj, string name)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var found = FindIn(obj.Transform.GetChild(i).GameObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private void InputSnapshotPass()
    {
        Input.BeginFrame();
        Ui.RoutePointer();
        Messages.Deliver();
    }

    private void FixedStepPass()
    {
        var steps = Time.TakeFixedSteps();
        for (var i = 0; i < steps; i++)
        {
            Time.EnterFixedStep();
            try
            {
                Callbacks.RunFixedUpdates();
                Physics.Integrate(Time.FixedDeltaTime);
                Physics.RunTriggerEnters();
                Routines.RunFixedPass();
            }
            finally
            {
                Time.LeaveFixedStep();
            }
        }
    }

    private void UpdatePass()
    {
        Callbacks.RunStarts();
        Callbacks.RunUpdates();
    }

    private void RoutinePass() => Routines.RunFramePass();

    private void LateUpdatePass() => Callbacks.RunLateUpdates();

    private void RenderPass()
    {
        Audio.Advance(Time.UnscaledDeltaTime);
        Rendering.Run();
    }

    private void EndOfFramePass() => Routines.RunEndOfFramePass();

    private void DestructionFlushPass()
    {
        if (_delayedDestroys.Count > 0)
        {
            var now = Time.TimeAsDouble;
            for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroys[i].At <= now)
                {
                    Destroy(_delayedDestroys[i].Target);
                    _delayedDestroys.RemoveAt(i);
                }
            }
        }

        // A destroy step may destroy more; keep flushing until the queues are empty.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            var components = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in components)
            {
                DestroyComponentNow(c);
            }

            var objects = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var go in objects)
            {
                go.DestroyNow();
            }
        }
    }

    private static void DestroyComponentNow(Component c)
    {
        if (c is Transform t)
        {
            t.GameObject.DestroyNow();
            return;
        }

        if (c.IsDestroyed)
        {
            return;
        }

        c.DestroyNow();
        c.GameObject.DetachDestroyedComponent(c);
    }
}
