namespace Contrail.Engine.Core;

/// <summary>
/// One reset path for every static that belongs to a world. A class with such statics registers
/// its reset from its static constructor (or on first use); every new <see cref="World"/> runs
/// all registered resets before it becomes current, so no state leaks from one world to the next.
/// </summary>
public static class WorldStatics
{
    private static readonly List<Action> Resets = [];

    public static void Register(Action reset)
    {
        lock (Resets)
        {
            Resets.Add(reset);
        }
    }

    internal static void ResetAll()
    {
        Action[] resets;
        lock (Resets)
        {
            resets = [.. Resets];
        }

        foreach (var reset in resets)
        {
            reset();
        }
    }
}
