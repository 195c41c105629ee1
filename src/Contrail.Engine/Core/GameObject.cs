using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Contrail.Engine.Core;

/// <summary>
/// A scene object: a name, an active flag, a transform with a parent and children, and components.
/// A template is an inactive object outside the scene that is only ever cloned.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = [];
    private string _name;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private bool _destroyed;

    /// <summary>Makes a new active root object in the current world's scene.</summary>
    public GameObject(string name = "GameObject")
        : this(World.Current, name, isTemplate: false)
    {
    }

    internal GameObject(World world, string name, bool isTemplate)
        : base(world)
    {
        _name = name;
        IsTemplate = isTemplate;

        Transform = new Transform(this);
        _components.Add(Transform);
        world.Registry.AddObject(this);
        _activeInHierarchy = ComputeActiveInHierarchy();
    }

    public override string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public Transform Transform { get; }

    /// <summary>True for a template and every object below one: they are never in the scene.</summary>
    public bool IsTemplate { get; internal set; }

    /// <summary>Kept when another scene is loaded.</summary>
    public bool SurvivesSceneLoad { get; private set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Set by the destruction flush (or an immediate destruction); the object is absent from then on.</summary>
    public override bool IsDestroyed => _destroyed;

    /// <summary>Marked for destruction at the next flush; still present until then.</summary>
    public bool IsDestroyPending { get; internal set; }

    public int ComponentCount => _components.Count;

    public GameObject Root => Transform.Root.GameObject;

    /// <summary>Marks the object's root to survive scene loads, as the engine keeps whole hierarchies.</summary>
    public void KeepAcrossSceneLoads()
    {
        Root.SurvivesSceneLoad = true;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed)
        {
            return;
        }

        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a component type that can be added.", nameof(type));
        }

        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object that is not destroyed, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Like <see cref="GetComponent{T}"/>, but a missing component fails with a message naming the type.</summary>
    public T RequireComponent<T>()
        where T : class =>
        GetComponent<T>() ?? throw new MissingComponentException(this, typeof(T));

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> into)
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>The first component of type T on this object or below it (active objects only unless asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (includeInactive || _activeInHierarchy || IsTemplate)
        {
            var own = GetComponent<T>();
            if (own is not null)
            {
                return own;
            }
        }

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            if (!includeInactive && !child._activeSelf && !child.IsTemplate)
            {
                continue;
            }

            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>All components of type T on this object and below it, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Calls every method named <paramref name="methodName"/> on this object's components.</summary>
    public int SendMessage(string methodName, object? argument = null) => MessageDispatch.Deliver(this, methodName, argument);

    internal IReadOnlyList<Component> Components => _components;

    internal void CollectInChildren<T>(List<T> into, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate)
        {
            return;
        }

        GetComponents(into);
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.CollectInChildren(into, includeInactive);
        }
    }

    internal void Attach(Component component)
    {
        if (_destroyed)
        {
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object '{Name}'.");
        }

        component.Bind(this);
        _components.Add(component);
        World.Registry.AddComponent(component);
        if (_activeInHierarchy)
        {
            component.HierarchyActivated();
        }
    }

    internal void SetActiveSelfForClone(bool value) => _activeSelf = value;

    internal void AttachForClone(Component component) => Attach(component);

    internal void DetachDestroyedComponent(Component component)
    {
        _components.Remove(component);
    }

    internal bool ComputeActiveInHierarchy()
    {
        if (!_activeSelf || _destroyed || IsTemplate)
        {
            return false;
        }

        var parent = Transform.Parent;
        return parent is null || parent.GameObject._activeInHierarchy;
    }

    /// <summary>
    /// Recomputes the active state of this object and everything below it, then runs the create,
    /// enable or disable steps where it changed, parents before children. Every flag is set before
    /// the first step runs, so a parent's step sees its children as they now are.
    /// </summary>
    internal void RefreshActiveInHierarchy()
    {
        var changed = new List<GameObject>();
        CollectActiveChanges(changed);
        foreach (var go in changed)
        {
            go.RunActivationSteps(go._activeInHierarchy);
        }
    }

    private void CollectActiveChanges(List<GameObject> changed)
    {
        var now = ComputeActiveInHierarchy();
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            changed.Add(this);
        }

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.CollectActiveChanges(changed);
        }
    }

    private void RunActivationSteps(bool active)
    {
        // Snapshot the count: a step may add components (they run their own steps when added).
        var count = _components.Count;
        for (var i = 0; i < count && i < _components.Count; i++)
        {
            // A step may have flipped this object back, or destroyed it: stop following a state that no longer holds.
            if (_activeInHierarchy != active || _destroyed)
            {
                return;
            }

            var c = _components[i];
            if (active)
            {
                c.HierarchyActivated();
            }
            else
            {
                c.HierarchyDeactivated();
            }
        }
    }

    /// <summary>Runs the disable and destroy steps of this object and its children and marks them destroyed.</summary>
    internal void DestroyNow()
    {
        if (_destroyed)
        {
            return;
        }

        // Children first, as they sit inside this object.
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
        {
            Transform.GetChild(i).GameObject.DestroyNow();
        }

        if (_activeInHierarchy)
        {
            _activeInHierarchy = false;
            foreach (var c in _components.ToArray())
            {
                c.HierarchyDeactivated();
            }
        }

        foreach (var c in _components.ToArray())
        {
            c.DestroyNow();
        }

        _destroyed = true;
        Transform.DetachFromParentForDestruction();
        World.Registry.RemoveObject(this);
    }

    internal static Vector3 DefaultScale => Vector3.One;
}
