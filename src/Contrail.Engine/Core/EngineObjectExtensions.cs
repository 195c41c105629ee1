using System.Diagnostics.CodeAnalysis;

namespace Contrail.Engine.Core;

public static class EngineObjectExtensions
{
    /// <summary>
    /// The one test for "the reference counts as absent": false for null, for an object that the
    /// destruction flush has removed, for a component whose scene object was removed, and for an
    /// object of a world that is no longer the current one.
    /// </summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) =>
        obj is not null && !obj.IsDestroyed && ReferenceEquals(obj.World, World.CurrentOrNull);

    /// <summary>The opposite of <see cref="IsAlive"/>.</summary>
    public static bool IsAbsent([NotNullWhen(false)] this EngineObject? obj) => !obj.IsAlive();
}
