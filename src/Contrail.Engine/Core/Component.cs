using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Contrail.Engine.Physics;
using Contrail.Engine.Routines;
using Contrail.Engine.Time;

namespace Contrail.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle, in order: <see cref="Awake"/> (created: on
/// clone or add when the object is active in the hierarchy, else at its first activation),
/// <see cref="OnEnable"/>, <see cref="Start"/> (first started: before the first per-frame step),
/// <see cref="Update"/>, <see cref="LateUpdate"/>, <see cref="FixedUpdate"/>,
/// <see cref="OnDisable"/>, <see cref="OnDestroy"/>. Deactivating the object stops the routines
/// the component owns; disabling only the component does not.
/// <para>
/// The engine finds a component type's message methods and per-frame steps, its fields (to copy
/// them into a clone) and its constructor by reflection: the annotation keeps them for every type
/// derived from this one when the program is trimmed.
/// </para>
/// </summary>
[DynamicallyAccessedMembers(Component.ReflectedMembers)]
public abstract class Component : EngineObject
{
    /// <summary>What the engine reflects on in a component type.</summary>
    internal const DynamicallyAccessedMemberTypes ReflectedMembers =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicEvents | DynamicallyAccessedMemberTypes.NonPublicEvents
        | DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors;

    private GameObject? _gameObject;
    private bool _enabled = true;
    private bool _destroyed;
    private List<Coroutine>? _routines;

    protected Component()
        : base(World.Current)
    {
    }

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached yet.");

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => _gameObject?.Name ?? GetType().Name;
        set => GameObject.Name = value;
    }

    public override bool IsDestroyed => _destroyed || (_gameObject?.IsDestroyed ?? false);

    /// <summary>The component's own switch. Disabled components get no per-frame steps.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_gameObject is null || !_gameObject.ActiveInHierarchy || _destroyed)
            {
                return;
            }

            if (value)
            {
                EnsureAwake();
                EnableNow();
            }
            else
            {
                DisableNow();
            }
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => EffectiveEnabled;

    public GameClock Time => World.Time;

    internal bool Awoken { get; private set; }

    internal bool Started { get; set; }

    internal bool EffectiveEnabled { get; private set; }

    internal bool StartPending { get; set; }

    internal int UpdateSlot { get; set; } = -1;

    internal int RegistrySlot { get; set; } = -1;

    internal int LateUpdateSlot { get; set; } = -1;

    internal int FixedUpdateSlot { get; set; } = -1;

    internal ComponentTraits Traits => ComponentTraits.Of(GetType());

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public T RequireComponent<T>()
        where T : class => GameObject.RequireComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a routine owned by this component. Its first step runs now, up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null)
        {
            World.Routines.Stop(routine);
        }
    }

    /// <summary>Stops the routine that runs the given enumerator, if this component runs it.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is null || _routines is null)
        {
            return;
        }

        foreach (var r in _routines.ToArray())
        {
            if (ReferenceEquals(r.Enumerator, routine))
            {
                World.Routines.Stop(r);
            }
        }
    }

    public void StopAllCoroutines()
    {
        if (_routines is null || _routines.Count == 0)
        {
            return;
        }

        foreach (var r in _routines.ToArray())
        {
            World.Routines.Stop(r);
        }
    }

    /// <summary>The number of routines this component runs now.</summary>
    public int RunningRoutineCount => _routines?.Count ?? 0;

    // Shortcuts to the world, so component code reads as it would in any scene script.
    protected static World CurrentWorld => World.Current;

    protected static void Destroy(EngineObject? obj) => World.Current.Destroy(obj);

    protected static void Destroy(EngineObject? obj, float delaySeconds) => World.Current.Destroy(obj, delaySeconds);

    protected static void DestroyImmediate(EngineObject? obj) => World.Current.DestroyImmediate(obj);

    protected static T Instantiate<T>(T original)
        where T : EngineObject => World.Current.Instantiate(original);

    protected static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : EngineObject => World.Current.Instantiate(original, position, rotation, parent);

    protected static T Instantiate<T>(T original, Transform parent)
        where T : EngineObject => World.Current.Instantiate(original, parent);

    protected static T? FindObjectOfType<T>()
        where T : class => World.Current.FindObjectOfType<T>();

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>A trigger contact with <paramref name="other"/> began (told once per contact, to both sides).</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>Called on a fresh clone after its fields were copied from the original, before it is created.</summary>
    protected internal virtual void OnCloned(Component original)
    {
    }

    internal void Bind(GameObject owner)
    {
        if (_gameObject is not null)
        {
            throw new InvalidOperationException("A component belongs to one object.");
        }

        _gameObject = owner;
    }

    internal void AddRoutine(Coroutine routine) => (_routines ??= []).Add(routine);

    internal void RemoveRoutine(Coroutine routine) => _routines?.Remove(routine);

    internal void InvokeStart()
    {
        Started = true;
        Start();
    }

    internal void InvokeUpdate() => Update();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void InvokeFixedUpdate() => FixedUpdate();

    internal void HierarchyActivated()
    {
        if (_destroyed)
        {
            return;
        }

        EnsureAwake();
        if (_enabled && !_destroyed && GameObject.ActiveInHierarchy)
        {
            EnableNow();
        }
    }

    internal void HierarchyDeactivated()
    {
        if (EffectiveEnabled)
        {
            DisableNow();
        }

        StopAllCoroutines();
    }

    internal void DestroyNow()
    {
        if (_destroyed)
        {
            return;
        }

        if (EffectiveEnabled)
        {
            DisableNow();
        }

        StopAllCoroutines();
        _destroyed = true;
        World.Registry.RemoveComponent(this);
        if (Awoken)
        {
            OnDestroy();
        }
    }

    private void EnsureAwake()
    {
        if (Awoken)
        {
            return;
        }

        Awoken = true;
        Awake();
    }

    private void EnableNow()
    {
        if (EffectiveEnabled || _destroyed || !GameObject.ActiveInHierarchy)
        {
            return;
        }

        EffectiveEnabled = true;
        World.Callbacks.Enabled(this);
        OnEnable();
    }

    private void DisableNow()
    {
        if (!EffectiveEnabled)
        {
            return;
        }

        EffectiveEnabled = false;
        World.Callbacks.Disabled(this);
        OnDisable();
    }
}
