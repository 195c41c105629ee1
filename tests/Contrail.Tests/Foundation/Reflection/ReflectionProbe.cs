/*
 * Gives the reflection tests a small hierarchy to look up by name, mixing static with instance,
 * public with non-public and inherited with declared members.
 */
namespace Contrail.Tests.Foundation.Reflection;

#pragma warning disable CA1051, CA2211 // the probe exists to have public fields to reach by name

public class ReflectionProbeBase
{
    /// <summary>
    /// Reached through the derived type in the tests; .NET's lookup leaves out inherited statics
    /// unless FlattenHierarchy is asked for.
    /// </summary>
    public static string InheritedStaticField = "from base";

    protected static string ProtectedInheritedStaticMethod() => "protected base";
}

/// <summary>A type with one member of every kind the reflection helpers reach by name.</summary>
public sealed class ReflectionProbe : ReflectionProbeBase
{
    public static int StaticCounter = 3;
    public static string? StaticNothing;

    public int PublicField = 1;
    private readonly string _secret = "hidden";

    public static string StaticLabel { get; set; } = "label";

    public string Name { get; set; } = "probe";

    public int ReadOnlyNumber => 42;

    public string Secret => _secret;

    private static int PrivateStaticMethod() => 7;
}
