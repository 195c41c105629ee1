using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Contrail.Engine.Core;

internal static class MessageDispatch
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Calls the method on every live component of the object that has it; answers how many did.</summary>
    public static int Deliver(GameObject target, string methodName, object? argument)
    {
        var calls = 0;
        // Iterates a copy, since an invoked method may add or remove components on this object.
        foreach (var c in target.Components.ToArray())
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            var method = Find(c.GetType(), methodName, argument);
            if (method is null)
            {
                continue;
            }

            var parameters = method.GetParameters();
            // An exception thrown by the method surfaces as TargetInvocationException and ends
            // delivery to the remaining components.
            method.Invoke(c, parameters.Length == 0 ? [] : [argument]);
            calls++;
        }

        return calls;
    }

    // The type is a component's: Component keeps the methods of every type derived from it, and the
    // walk up its bases meets only component types, then Component's own bases.
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Component's DynamicallyAccessedMembers keeps the methods of every component type.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The base types walked are component types, kept by Component's DynamicallyAccessedMembers.")]
    private static MethodInfo? Find(Type type, string name, object? argument)
    {
        MethodInfo? noArgs = null;
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name)
                {
                    continue;
                }

                var ps = m.GetParameters();
                // Null fits reference-type parameters only, so int? is refused; the string "5"
                // fits string or object, not int.
                if (ps.Length == 1 && (argument is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument)))
                {
                    return m;
                }

                if (ps.Length == 0)
                {
                    // Keeps the most derived parameterless match but searches on, because a
                    // fitting one-parameter method wins even from a base type.
                    noArgs ??= m;
                }
            }
        }

        return noArgs;
    }
}
