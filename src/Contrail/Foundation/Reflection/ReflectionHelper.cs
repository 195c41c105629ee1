using System.Reflection;
using Contrail.Engine.Core;

namespace Contrail.Foundation.Reflection;

/// <summary>Developer lookups of types and their public static members by name.</summary>
public static class ReflectionHelper
{
    /// <summary>
    /// The first type whose simple name (no namespace) is exactly <paramref name="classname"/>,
    /// searching the loaded assemblies in load order, their modules, and each module's types in
    /// declaration order; none when no type matches.
    /// </summary>
    public static Type? FindClass(string classname)
    {
        ArgumentNullException.ThrowIfNull(classname);
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            foreach (var module in assembly.GetModules())
            {
                foreach (var type in LoadableTypes(module))
                {
                    if (string.Equals(type.Name, classname, StringComparison.Ordinal))
                    {
                        return type;
                    }
                }
            }
        }

        return null;
    }

    /// <summary>The first live scene object of the named type; none when the type is not found.</summary>
    public static object? FindClassObject(string classname)
    {
        var type = FindClass(classname);
        return type is null ? null : World.Current.FindObjectOfType(type);
    }

    /// <summary>All live scene objects of the named type; none when the type is not found.</summary>
    public static List<Component>? FindClassObjects(string classname)
    {
        var type = FindClass(classname);
        return type is null ? null : World.Current.FindObjectsOfType(type);
    }

    /// <summary>
    /// The public static field <paramref name="name"/> of <paramref name="type"/> as a
    /// <typeparamref name="T"/>. A missing field throws <see cref="NullReferenceException"/> naming the member; a value
    /// of another type throws <see cref="InvalidCastException"/>.
    /// </summary>
    public static T GetStaticFieldValue<T>(Type type, string name)
    {
        var field = PublicStaticField(type, name)
            ?? throw new NullReferenceException($"{type.FullName} has no field '{name}'.");
        return ConvertValue<T>(field.GetValue(null));
    }

    /// <summary>The same as <see cref="GetStaticFieldValue{T}"/> for a public static property.</summary>
    public static T GetStaticPropValue<T>(Type type, string name)
    {
        var property = PublicStaticProperty(type, name)
            ?? throw new NullReferenceException($"{type.FullName} has no member '{name}'.");
        return ConvertValue<T>(property.GetValue(null));
    }

    internal static FieldInfo? PublicStaticField(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(name);
        return type.GetField(name, BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy);
    }

    internal static PropertyInfo? PublicStaticProperty(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(name);
        return type.GetProperty(name, BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy);
    }

    /// <summary>A none value stays none (the default of a value type); anything else must already be a T.</summary>
    internal static T ConvertValue<T>(object? value) => value is null ? default! : (T)value;

    // An assembly whose dependencies cannot all be loaded still offers the types that did load.
    private static IEnumerable<Type> LoadableTypes(Module module)
    {
        try
        {
            return module.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }
}
