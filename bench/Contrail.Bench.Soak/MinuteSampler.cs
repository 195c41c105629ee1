using Contrail.Engine.Core;

namespace Contrail.Bench.Soak;

/// <summary>
/// Read at the end of every frame: the live routines and objects (lowest and highest since the
/// minute began), and the one-more-chance offers.
/// </summary>
internal sealed class MinuteSampler
{
    private readonly World _world;
    private readonly OfferTracker _offers;

    public MinuteSampler(World world, OfferTracker offers)
    {
        _world = world;
        _offers = offers;
        BeginMinute();
        world.FrameEnded += Sample;
    }

    public int MinRoutines { get; private set; }

    public int MaxRoutines { get; private set; }

    public int MinObjects { get; private set; }

    public int MaxObjects { get; private set; }

    public void BeginMinute()
    {
        MinRoutines = int.MaxValue;
        MaxRoutines = int.MinValue;
        MinObjects = int.MaxValue;
        MaxObjects = int.MinValue;
    }

    public void Stop() => _world.FrameEnded -= Sample;

    private void Sample()
    {
        var routines = _world.Routines.ActiveCount;
        var objects = _world.ObjectCount;
        MinRoutines = Math.Min(MinRoutines, routines);
        MaxRoutines = Math.Max(MaxRoutines, routines);
        MinObjects = Math.Min(MinObjects, objects);
        MaxObjects = Math.Max(MaxObjects, objects);
        _offers.Sample(_world.Time.RealtimeAsDouble);
    }
}
