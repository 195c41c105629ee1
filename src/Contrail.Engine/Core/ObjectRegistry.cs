namespace Contrail.Engine.Core;

/// <summary>
/// Every object and component of a world, by type, with the scene's root objects in order.
/// Templates are registered too, because "all loaded objects of a type" includes them.
/// </summary>
internal sealed class ObjectRegistry
{
    private readonly List<GameObject> _roots = [];
    private readonly Dictionary<Type, TypeList> _byType = [];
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
            list = new TypeList();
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
                if (list[i] is { } c)
                {
                    yield return c;
                }
            }
        }
    }

    public Component? FirstLive(Type type)
    {
        foreach (var concrete in ConcreteTypes(type))
        {
            var list = _byType[concrete];
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is { } c && !c.IsDestroyed && c.GameObject.ActiveInHierarchy)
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

    /// <summary>
    /// The components of one type in order of creation. A removal leaves a hole (the component
    /// knows its slot, so it costs O(1) however many clouds share the type); holes are closed
    /// once they are a quarter of the list.
    /// </summary>
    private sealed class TypeList
    {
        private readonly List<Component?> _items = [];
        private int _holes;

        public int Count => _items.Count;

        public Component? this[int index] => _items[index];

        public void Add(Component c)
        {
            c.RegistrySlot = _items.Count;
            _items.Add(c);
        }

        public void Remove(Component c)
        {
            var slot = c.RegistrySlot;
            if (slot < 0 || slot >= _items.Count || !ReferenceEquals(_items[slot], c))
            {
                return;
            }

            _items[slot] = null;
            c.RegistrySlot = -1;
            if (++_holes * 4 > _items.Count && _items.Count > 16)
            {
                Compact();
            }
        }

        private void Compact()
        {
            var write = 0;
            for (var read = 0; read < _items.Count; read++)
            {
                if (_items[read] is { } c)
                {
                    c.RegistrySlot = write;
                    _items[write++] = c;
                }
            }

            _items.RemoveRange(write, _items.Count - write);
            _holes = 0;
        }
    }
}
