using System.Reflection;

namespace Contrail.Foundation.Reflection;

/// <summary>
/// Developer access to named fields and properties of any object. A member that does not exist
/// makes the get operations and the instance set operations throw a <see cref="NullReferenceException"/> naming the member
/// naming it; the static set operations then do nothing.
/// </summary>
public static class ReflectionHelperExtension
{
    /// <summary>The instance field <paramref name="name"/> of o's runtime type, public or not.</summary>
    public static T GetFieldValue<T>(this object o, string name)
    {
        ArgumentNullException.ThrowIfNull(o);
        ArgumentNullException.ThrowIfNull(name);
        var field = o.GetType().GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            ?? throw new NullReferenceException($"{o.GetType().FullName} has no field '{name}'.");
        return ReflectionHelper.ConvertValue<T>(field.GetValue(o));
    }

    /// <summary>The public instance property <paramref name="name"/> of o.</summary>
    public static T GetPropertyValue<T>(this object o, string name)
    {
        var property = PublicInstanceProperty(o, name);
        return ReflectionHelper.ConvertValue<T>(property.GetValue(o));
    }

    public static T GetStaticFieldValue<T>(this object o, string name)
    {
        ArgumentNullException.ThrowIfNull(o);
        return ReflectionHelper.GetStaticFieldValue<T>(o.GetType(), name);
    }

    public static T GetStaticPropertyValue<T>(this object o, string name)
    {
        ArgumentNullException.ThrowIfNull(o);
        return ReflectionHelper.GetStaticPropValue<T>(o.GetType(), name);
    }

    public static void SetFieldValue<T>(this object o, string name, T value)
    {
        ArgumentNullException.ThrowIfNull(o);
        ArgumentNullException.ThrowIfNull(name);
        var field = o.GetType().GetField(name, BindingFlags.Instance | BindingFlags.Public)
            ?? throw new NullReferenceException($"{o.GetType().FullName} has no field '{name}'.");
        field.SetValue(o, value);
    }

    public static void SetPropertyValue<T>(this object o, string name, T value)
    {
        PublicInstanceProperty(o, name).SetValue(o, value);
    }

    /// <summary>Writes the public static field of o's type; does nothing when there is none.</summary>
    public static void SetStaticFieldValue<T>(this object o, string name, T value)
    {
        ArgumentNullException.ThrowIfNull(o);
        ReflectionHelper.PublicStaticField(o.GetType(), name)?.SetValue(null, value);
    }

    /// <summary>Writes the public static property of o's type; does nothing when there is none.</summary>
    public static void SetStaticPropertyValue<T>(this object o, string name, T value)
    {
        ArgumentNullException.ThrowIfNull(o);
        ReflectionHelper.PublicStaticProperty(o.GetType(), name)?.SetValue(null, value);
    }

    /// <summary>
    /// The static method <paramref name="methodName"/> of the type, public or not, including the
    /// public and protected ones it inherits; none when there is no such method.
    /// </summary>
    public static MethodInfo? GetStaticMethod(this Type type, string methodName)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(methodName);
        return type.GetMethod(
            methodName,
            BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy);
    }

    private static PropertyInfo PublicInstanceProperty(object o, string name)
    {
        ArgumentNullException.ThrowIfNull(o);
        ArgumentNullException.ThrowIfNull(name);
        return o.GetType().GetProperty(name, BindingFlags.Instance | BindingFlags.Public)
            ?? throw new NullReferenceException($"{o.GetType().FullName} has no member '{name}'.");
    }
}
