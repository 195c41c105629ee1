namespace Contrail.Engine.Core;

/// <summary>
/// Every object and component of a world, by type, with the scene's root objects in order.
/// Templates are registered too, because "all loaded objects of a type" includes them.
/// </summary>
internal sealed class ObjectRegistry
{
    private readonly List<GameObject> _roots = [];
    private readonly Dictionary<Type, List<Component>> _byType = [];
    private readonly Dictionary<Type, Type[]> _assignable = [];
    private int _objectCount;

    public IReadOnlyList<GameObject> Roots => _roots;

    public int ObjectCount => _objectCount;

    public void AddObject(GameObject obj)
    {
        _objectCount++;
        if (!obj.IsTemplate)
        {
            _roots.Add(obj);
        }
    }

    public void RemoveObject(GameObject obj) => _objectCount--;

    public void AddRoot(GameObject obj)
    {
        if (!obj.IsTemplate)
        {
            _roots.Add(obj);
        }
    }

    public void RemoveRoot(GameObject obj) => _roots.Remove(obj);

    public int RootIndex(GameObject obj) => _roots.IndexOf(obj);

    public void AddComponent(Component c)
    {
        var type = c.GetType();
        if (!_byType.TryGetValue(type, out var list))
        {
            list = [];
            _byType[type] = list;
            _assignable.Clear();
        }

        list.Add(c);
    }

    public void RemoveComponent(Component c)
    {
        if (_byType.TryGetValue(c.GetType(), out var list))
        {
            list.Remove(c);
        }
    }

    /// <summary>Visits the registered components assignable to <paramref name="type"/>, in order of creation per concrete type.</summary>
    public IEnumerable<Component> OfType(Type type)
    {
        foreach (var concrete in ConcreteTypes(type))
        {
            var list = _byType[concrete];
            for (var i = 0; i < list.Count; i++)
            {
                yield return list[i];
            }
        }
    }

    public Component? FirstLive(Type type)
    {
        foreach (var concrete in ConcreteTypes(type))
        {
            foreach (var c in _byType[concrete])
            {
                if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy)
                {
                    return c;
                }
            }
        }

        return null;
    }

    private Type[] ConcreteTypes(Type type)
    {
        if (!_assignable.TryGetValue(type, out var types))
        {
            types = _byType.Keys.Where(type.IsAssignableFrom).ToArray();
            _assignable[type] = types;
        }

        return types;
    }
}
