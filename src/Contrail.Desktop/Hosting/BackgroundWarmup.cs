using System.Reflection;
using System.Runtime.CompilerServices;
using Contrail.Content.Art;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Platform.Local.Composition;

namespace Contrail.Desktop.Hosting;

/// <summary>
/// Work the first frames need not wait for, done on a worker thread once the menu is on screen:
/// the shop's planes are drawn there, so opening the shop finds them ready; then the program's own
/// code is made ready to run (each method's compiled code found or compiled, the copy code of every
/// component instantiated in play compiled), so the first missile, the first game over or the first
/// advert do not pay for it inside a frame. Whatever the worker has not reached yet is done on first
/// use, as before.
/// </summary>
internal static class BackgroundWarmup
{
    public static void Start()
    {
        ThreadPool.UnsafeQueueUserWorkItem(
            static _ =>
            {
                // First what the first seconds of play need: the copy code of the pieces the game
                // instantiates as soon as a run starts (trails, missiles), then the shop's pictures.
                PrepareInstantiation();
                try
                {
                    ProceduralArt.PreparePlanes();
                }
                catch (Exception e)
                {
                    // The main thread draws the same pictures on first use and meets the same fault there.
                    Log.Warning($"Warm-up: the shop's planes were not drawn ahead: {e.Message}");
                }

                PrepareCode();
            },
            null);
    }

    /// <summary>The assemblies whose code the game runs in play: the engine, the game, its services and this host.</summary>
    internal static IReadOnlyList<Assembly> ProgramAssemblies =>
    [
        typeof(World).Assembly,
        typeof(ProceduralArt).Assembly,
        typeof(ContrailComposition).Assembly,
        typeof(BackgroundWarmup).Assembly,
    ];

    /// <summary>
    /// Readies every non-generic method of the program's assemblies. Touches no world and no game
    /// state, so it may run beside the frames; a method that cannot be readied ahead is simply left
    /// to its first call.
    /// </summary>
    internal static int PrepareCode()
    {
        var prepared = 0;
        foreach (var assembly in ProgramAssemblies)
        {
            foreach (var type in LoadableTypes(assembly))
            {
                if (type.ContainsGenericParameters)
                {
                    continue;
                }

                foreach (var method in type.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    prepared += TryPrepare(method) ? 1 : 0;
                }

                foreach (var constructor in type.GetConstructors(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    prepared += TryPrepare(constructor) ? 1 : 0;
                }
            }
        }

        return prepared;
    }

    /// <summary>Compiles the instantiation copy of every component type of the program's assemblies.</summary>
    internal static int PrepareInstantiation()
    {
        var prepared = 0;
        foreach (var assembly in ProgramAssemblies)
        {
            foreach (var type in LoadableTypes(assembly))
            {
                if (type.IsAbstract || type.ContainsGenericParameters || !type.IsSubclassOf(typeof(Component)))
                {
                    continue;
                }

                try
                {
                    World.PrepareInstantiate(type);
                    prepared++;
                }
                catch (Exception)
                {
                    // The first clone builds the same copy and meets the same fault where it can be reported.
                }
            }
        }

        return prepared;
    }

    private static bool TryPrepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0 || method.GetMethodBody() is null)
        {
            return false;
        }

        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception)
        {
            // Left to its first call, which compiles it as it always did.
            return false;
        }
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }
}
