using System.Reflection;
using System.Reflection.Emit;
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
    /// <summary>How far calls are followed into generic code from the program's own methods.</summary>
    private const int GenericCallDepth = 3;

    /// <summary>A bound on the generic methods readied, so a surprise in the scan cannot keep the worker busy for long.</summary>
    private const int MostGenericMethods = 20_000;

    private static readonly OpCode[] OneByteOpCodes = new OpCode[256];
    private static readonly OpCode[] TwoByteOpCodes = new OpCode[256];

    static BackgroundWarmup()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is OpCode code)
            {
                var value = (ushort)code.Value;
                (code.Size == 1 ? OneByteOpCodes : TwoByteOpCodes)[value & 0xFF] = code;
            }
        }
    }

    /// <summary>Starts the work on a worker; the task ends when the worker is done with it.</summary>
    public static Task Start()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        ThreadPool.UnsafeQueueUserWorkItem(
            static done =>
            {
                // First what the first seconds of play need: the copy code of the pieces the game
                // instantiates as soon as a run starts (trails, missiles) and the generic code over
                // value types that the services' first answers run into, then the shop's pictures.
                PrepareInstantiation();
                if (RuntimeFeature.IsDynamicCodeCompiled)
                {
                    PrepareValueTypeGenerics();
                }

                try
                {
                    ProceduralArt.PreparePlanes();
                }
                catch (Exception e)
                {
                    // The main thread draws the same pictures on first use and meets the same fault there.
                    Log.Warning($"Warm-up: the shop's planes were not drawn ahead: {e.Message}");
                }

                if (RuntimeFeature.IsDynamicCodeCompiled)
                {
                    PrepareCode();
                }

                done.TrySetResult();
            },
            done,
            preferLocal: false);
        return done.Task;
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

    /// <summary>
    /// Readies the generic code over value types that the program's methods call. ReadyToRun
    /// images hold no such instantiation (a list of a struct, a dictionary keyed by an enum, a
    /// GetValue of bool), so each would be compiled on its first call, inside a frame, together
    /// with what it calls in turn. Found by reading the calls in each method's body, and followed
    /// a few calls deep into the generic code itself; the default comparers of the value types met
    /// are made too, as a dictionary makes them on its first lookup.
    /// </summary>
    internal static int PrepareValueTypeGenerics()
    {
        var prepared = 0;
        var valueTypes = new HashSet<Type>();
        foreach (var method in ValueTypeGenericCalls(ProgramMethods()))
        {
            prepared += TryPrepareInstantiated(method) ? 1 : 0;
            CollectValueTypeArguments(method.DeclaringType, valueTypes);
            if (method is MethodInfo { IsGenericMethod: true } generic)
            {
                foreach (var argument in generic.GetGenericArguments())
                {
                    CollectValueTypeArguments(argument, valueTypes);
                }
            }
        }

        foreach (var type in valueTypes)
        {
            prepared += PrepareDefaultComparer(type);
        }

        return prepared;
    }

    /// <summary>The methods and constructors of the program's non-generic types.</summary>
    internal static IEnumerable<MethodBase> ProgramMethods()
    {
        const BindingFlags declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var assembly in ProgramAssemblies)
        {
            foreach (var type in LoadableTypes(assembly))
            {
                if (type.ContainsGenericParameters)
                {
                    continue;
                }

                foreach (var method in type.GetMethods(declared))
                {
                    yield return method;
                }

                foreach (var constructor in type.GetConstructors(declared))
                {
                    yield return constructor;
                }
            }
        }
    }

    /// <summary>
    /// The generic methods over value types that <paramref name="roots"/> call, and those that
    /// these call in turn, up to <see cref="GenericCallDepth"/> calls away; each once.
    /// </summary>
    internal static IReadOnlyCollection<MethodBase> ValueTypeGenericCalls(IEnumerable<MethodBase> roots)
    {
        var found = new HashSet<MethodBase>();
        var level = roots.ToList();
        for (var depth = 0; depth <= GenericCallDepth && level.Count > 0 && found.Count < MostGenericMethods; depth++)
        {
            var next = new List<MethodBase>();
            foreach (var caller in level)
            {
                foreach (var callee in Callees(caller))
                {
                    if (found.Count < MostGenericMethods && NeedsOwnCode(callee) && found.Add(callee))
                    {
                        next.Add(callee);
                    }
                }
            }

            level = next;
        }

        return found;
    }

    /// <summary>The methods and constructors that <paramref name="method"/>'s body calls, creates or takes the address of.</summary>
    private static IEnumerable<MethodBase> Callees(MethodBase method)
    {
        byte[]? il;
        Type[]? typeArguments;
        Type[]? methodArguments;
        try
        {
            il = method.GetMethodBody()?.GetILAsByteArray();
            typeArguments = method.DeclaringType is { IsGenericType: true } declaring ? declaring.GetGenericArguments() : null;
            methodArguments = method is MethodInfo { IsGenericMethod: true } generic ? generic.GetGenericArguments() : null;
        }
        catch (Exception)
        {
            // A body that cannot be read is left to its first call.
            yield break;
        }

        if (il is null)
        {
            yield break;
        }

        var at = 0;
        while (at < il.Length)
        {
            var code = il[at] == 0xFE && at + 1 < il.Length ? TwoByteOpCodes[il[++at]] : OneByteOpCodes[il[at]];
            at++;
            if (code.OperandType == OperandType.InlineMethod && at + 4 <= il.Length)
            {
                var token = BitConverter.ToInt32(il, at);
                MethodBase? callee = null;
                try
                {
                    callee = method.Module.ResolveMethod(token, typeArguments, methodArguments);
                }
                catch (Exception)
                {
                    // A call into an assembly that is not there, or one that cannot be resolved here:
                    // its first call meets the same and reports it.
                }

                if (callee is not null)
                {
                    yield return callee;
                }
            }

            at += OperandSize(code, il, at);
        }
    }

    private static int OperandSize(OpCode code, byte[] il, int at) => code.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + (4 * BitConverter.ToInt32(il, at)) : 4,
        _ => 4,
    };

    /// <summary>A closed generic method with a value type among its arguments or its type's: code of its own, not shared.</summary>
    private static bool NeedsOwnCode(MethodBase method)
    {
        if (method.ContainsGenericParameters || method.IsAbstract || method.DeclaringType is null)
        {
            return false;
        }

        if (method is MethodInfo { IsGenericMethod: true } generic && generic.GetGenericArguments().Any(HasValueTypeArgument))
        {
            return true;
        }

        return method.DeclaringType.IsGenericType && HasValueTypeArgument(method.DeclaringType);
    }

    private static bool HasValueTypeArgument(Type type) =>
        type.IsValueType || (type.IsGenericType && type.GetGenericArguments().Any(HasValueTypeArgument));

    private static void CollectValueTypeArguments(Type? type, HashSet<Type> valueTypes)
    {
        if (type is null || type.ContainsGenericParameters)
        {
            return;
        }

        if (type.IsValueType && !type.IsPrimitive)
        {
            valueTypes.Add(type);
        }

        if (type.IsGenericType)
        {
            foreach (var argument in type.GetGenericArguments())
            {
                CollectValueTypeArguments(argument, valueTypes);
            }
        }
    }

    /// <summary>Makes the default equality comparer of <paramref name="type"/> and readies its methods.</summary>
    private static int PrepareDefaultComparer(Type type)
    {
        try
        {
            var comparer = typeof(EqualityComparer<>).MakeGenericType(type).GetProperty(nameof(EqualityComparer<int>.Default))!.GetValue(null);
            var prepared = 0;
            foreach (var method in comparer!.GetType().GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                prepared += TryPrepareInstantiated(method) ? 1 : 0;
            }

            return prepared;
        }
        catch (Exception)
        {
            // The first lookup makes the same comparer and meets the same fault.
            return 0;
        }
    }

    /// <summary>Readies one closed generic method, passing the arguments of its type and its own.</summary>
    private static bool TryPrepareInstantiated(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0)
        {
            return false;
        }

        try
        {
            var typeArguments = method.DeclaringType is { IsGenericType: true } declaring ? declaring.GetGenericArguments() : [];
            var methodArguments = method is MethodInfo { IsGenericMethod: true } generic ? generic.GetGenericArguments() : [];
            RuntimeHelpers.PrepareMethod(method.MethodHandle, [.. typeArguments.Concat(methodArguments).Select(t => t.TypeHandle)]);
            return true;
        }
        catch (Exception)
        {
            // Left to its first call, which compiles it as it always did.
            return false;
        }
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
