namespace Contrail.Engine.Core;

/// <summary>
/// Base of everything that lives in a world: scene objects and their components.
/// </summary>
public abstract class EngineObject
{
    private static int _nextInstanceId;

    protected EngineObject(World world)
    {
        World = world;
        InstanceId = Interlocked.Increment(ref _nextInstanceId);
    }

    /// <summary>The world this object belongs to.</summary>
    public World World { get; }

    /// <summary>A stable integer, unique among all objects made during the run of the process.</summary>
    public int InstanceId { get; }

    /// <summary>True once the destruction flush has removed the object (or its scene object).</summary>
    public abstract bool IsDestroyed { get; }

    public abstract string Name { get; set; }

    public override string ToString() => $"{GetType().Name}({Name})";
}
