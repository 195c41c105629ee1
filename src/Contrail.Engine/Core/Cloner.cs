using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Contrail.Engine.Core;

/// <summary>
/// Clones an object and everything below it. Each component is made anew (so its field
/// initialisers run and it owns fresh collections) and then its fields are copied from the
/// original: values and strings as they are; references to objects and components inside the
/// cloned hierarchy are pointed at their copies; arrays and lists are copied, with the same
/// remapping; any other reference (a sprite, a sound, a settings record, a delegate) is shared.
/// Read-only reference fields and fields marked <see cref="NotClonedAttribute"/> keep the new
/// component's initial value.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly ConcurrentDictionary<Type, Action<Component, Component, Dictionary<EngineObject, EngineObject>>> Copiers = new();

    public static T Clone<T>(World world, T original, Vector3? position, Quaternion? rotation, Transform? parent)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive())
        {
            throw new InvalidOperationException("Cannot clone an object that was destroyed.");
        }

        var sourceObject = original switch
        {
            GameObject go => go,
            Component c => c.GameObject,
            _ => throw new ArgumentException("Only scene objects and components can be cloned.", nameof(original)),
        };

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();

        // 1. The objects, inactive and outside the scene while they are filled in.
        var root = CopyObjects(world, sourceObject, map, pairs);

        // 2. The component fields, now that every copy exists to be pointed at.
        foreach (var (source, copy) in pairs)
        {
            CopyFields(source, copy, map);
            copy.OnCloned(source);
        }

        // 3. Into the scene, placed, and created/enabled if active.
        root.IsTemplate = false;
        MarkNotTemplate(root);
        if (parent is not null)
        {
            root.Transform.SetParentForClone(parent);
        }
        else
        {
            world.Registry.AddRoot(root);
        }

        if (position is not null)
        {
            root.Transform.Position = position.Value;
        }

        if (rotation is not null)
        {
            root.Transform.Rotation = rotation.Value;
        }

        root.RefreshActiveInHierarchy();

        return original switch
        {
            GameObject => (T)(EngineObject)root,
            _ => (T)map[original],
        };
    }

    private static GameObject CopyObjects(World world, GameObject source, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        // Built as a template first so nothing runs before every field is in place.
        var copy = new GameObject(world, source.Name + "(Clone)", isTemplate: true);
        copy.SetActiveSelfForClone(source.ActiveSelf);
        copy.Transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;

        var components = source.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            cc.Enabled = c.Enabled;
            copy.AttachForClone(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }

        for (var i = 0; i < source.Transform.ChildCount; i++)
        {
            var child = CopyObjects(world, source.Transform.GetChild(i).GameObject, map, pairs);
            child.Name = source.Transform.GetChild(i).GameObject.Name;
            copy.Transform.AddChildForClone(child.Transform);
        }

        return copy;
    }

    private static void MarkNotTemplate(GameObject obj)
    {
        obj.IsTemplate = false;
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            MarkNotTemplate(obj.Transform.GetChild(i).GameObject);
        }
    }

    /// <summary>
    /// Compiles the field copy of <paramref name="componentType"/> now instead of at its first clone.
    /// Safe on any thread: it reads only the type, and the first copy stored is the one every clone uses.
    /// </summary>
    public static void Prepare(Type componentType)
    {
        if (componentType.IsAbstract || componentType.ContainsGenericParameters || !componentType.IsSubclassOf(typeof(Component)))
        {
            return;
        }

        Copiers.GetOrAdd(componentType, static t => BuildCopier(t));
    }

    private static void CopyFields(Component source, Component copy, Dictionary<EngineObject, EngineObject> map) =>
        Copiers.GetOrAdd(source.GetType(), static t => BuildCopier(t))(source, copy, map);

    /// <summary>
    /// The copy of every cloned field, made once per type: plain values and strings assigned as
    /// they are, references through <see cref="Remap"/>. On the JIT it is compiled: reflection per
    /// field and clone was the bulk of a clone's cost there, and trails clone many pieces a second.
    /// </summary>
    private static Action<Component, Component, Dictionary<EngineObject, EngineObject>> BuildCopier(Type type) =>
        RuntimeFeature.IsDynamicCodeSupported ? CompiledCopier(type) : ReflectedCopier(type);

    /// <summary>
    /// The copy of a program compiled ahead of time, where nothing can be compiled: an expression
    /// would only be interpreted, slower than copying the fields one by one.
    /// </summary>
    internal static Action<Component, Component, Dictionary<EngineObject, EngineObject>> ReflectedCopier(Type type)
    {
        var fields = FieldsOf(type);
        return (s, c, m) =>
        {
            foreach (var field in fields)
            {
                var value = field.GetValue(s);
                field.SetValue(c, field.FieldType.IsValueType || field.FieldType == typeof(string) ? value : Remap(value, field.FieldType, m));
            }
        };
    }

    /// <summary>The copy compiled once per type, where the runtime compiles code.</summary>
    internal static Action<Component, Component, Dictionary<EngineObject, EngineObject>> CompiledCopier(Type type)
    {
        var source = Expression.Parameter(typeof(Component), "source");
        var copy = Expression.Parameter(typeof(Component), "copy");
        var map = Expression.Parameter(typeof(Dictionary<EngineObject, EngineObject>), "map");
        var typedSource = Expression.Variable(type, "s");
        var typedCopy = Expression.Variable(type, "c");
        var body = new List<Expression>
        {
            Expression.Assign(typedSource, Expression.Convert(source, type)),
            Expression.Assign(typedCopy, Expression.Convert(copy, type)),
        };
        var reflected = new List<FieldInfo>();
        var remap = typeof(Cloner).GetMethod(nameof(Remap), BindingFlags.NonPublic | BindingFlags.Static)!;
        foreach (var field in FieldsOf(type))
        {
            if (field.IsInitOnly)
            {
                // Compiled code may not write a read-only field; reflection may.
                reflected.Add(field);
                continue;
            }

            Expression value = Expression.Field(typedSource, field);
            if (!field.FieldType.IsValueType && field.FieldType != typeof(string))
            {
                value = Expression.Convert(
                    Expression.Call(remap, Expression.Convert(value, typeof(object)), Expression.Constant(field.FieldType, typeof(Type)), map),
                    field.FieldType);
            }

            body.Add(Expression.Assign(Expression.Field(typedCopy, field), value));
        }

        var compiled = Expression.Lambda<Action<Component, Component, Dictionary<EngineObject, EngineObject>>>(
            Expression.Block([typedSource, typedCopy], body), source, copy, map).Compile();
        if (reflected.Count == 0)
        {
            return compiled;
        }

        var slow = reflected.ToArray();
        return (s, c, m) =>
        {
            compiled(s, c, m);
            foreach (var field in slow)
            {
                field.SetValue(c, Remap(field.GetValue(s), field.FieldType, m));
            }
        };
    }

    // A list's own type is one the program made, so its constructors exist; the dependency keeps them reflectable.
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The list's type is a List<T> the program constructed; List<>'s constructors are kept by the dependency above.")]
    private static object? Remap(object? value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return value;
            case Array array when declared.IsArray:
                var elementType = declared.GetElementType()!;
                var newArray = Array.CreateInstanceFromArrayType(declared, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    newArray.SetValue(Remap(array.GetValue(i), elementType, map), i);
                }

                return newArray;
            case IList list when IsGenericList(value.GetType()):
                var listType = value.GetType();
                var newList = (IList)Activator.CreateInstance(listType, list.Count)!;
                var itemType = listType.GetGenericArguments()[0];
                foreach (var item in list)
                {
                    newList.Add(Remap(item, itemType, map));
                }

                return newList;
            default:
                return value;
        }
    }

    private static bool IsGenericList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    private static FieldInfo[] FieldsOf(Type type)
    {
        return FieldCache.GetOrAdd(type, static t => CollectFields(t));
    }

    // Only component types reach here (a clone copies components; Prepare checks), and Component
    // keeps the fields and events of every type derived from it for reflection.
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Component's DynamicallyAccessedMembers keeps the fields and events of every component type.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The base types walked are component types up to Component, kept by its DynamicallyAccessedMembers.")]
    private static FieldInfo[] CollectFields(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Read-only reference fields (collections and events made by the initialiser) keep the copy's own.
                if (f.IsInitOnly && !f.FieldType.IsValueType)
                {
                    continue;
                }

                if (f.GetCustomAttribute<NotClonedAttribute>() is not null)
                {
                    continue;
                }

                // Compiler-made backing fields of events hold subscriber lists of the original's owners.
                if (typeof(Delegate).IsAssignableFrom(f.FieldType) && t.GetEvent(f.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic) is not null)
                {
                    continue;
                }

                list.Add(f);
            }
        }

        return [.. list];
    }
}
