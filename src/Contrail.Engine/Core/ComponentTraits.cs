/*
 * Reflects over a component type to find which of Component's virtual methods it overrides, and
 * keeps the answer per type. Component.Traits enters through Of, which constructs an instance on a
 * cache miss. The constructor fills the flags through Overrides, and they stay fixed afterwards.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Contrail.Engine.Core;

/// <summary>
/// Which per-frame steps a component type actually has. Only types that override a step are put
/// in that step's list, so a scene full of inert objects costs nothing per frame.
/// </summary>
internal sealed class ComponentTraits
{
    private static readonly ConcurrentDictionary<Type, ComponentTraits> Cache = new();

    private ComponentTraits(Type type)
    {
        // The strings must match Component's virtual method names: a rename there would silently
        // turn the flag false.
        HasStart = Overrides(type, "Start");
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
        HasTriggerEnter = Overrides(type, "OnTriggerEnter");
    }

    public bool HasStart { get; }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    public bool HasFixedUpdate { get; }

    public bool HasTriggerEnter { get; }

    /// <summary>
    /// Racing threads may each build an instance, but one is stored and returned to all.
    /// </summary>
    public static ComponentTraits Of(Type type) => Cache.GetOrAdd(type, t => new ComponentTraits(t));

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Only component types are asked of; Component's DynamicallyAccessedMembers keeps their methods.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The base types walked are component types below Component, kept by its DynamicallyAccessedMembers.")]
    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            // DeclaredOnly limits each lookup to one level, so an override inherited from an
            // intermediate base is found when the walk reaches it.
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            // An override's base definition leads back to Component; a method that merely hides it
            // with "new" leads to its own type and doesn't count.
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component))
            {
                return true;
            }
        }

        return false;
    }
}
