using Contrail.Engine.Core;

namespace Contrail.Platform.Local.Composition;

/// <summary>
/// UTC time that moves with the world's real-time clock instead of the wall: a headless run
/// steps minutes in seconds, and what counts time in UTC (ad intervals) must see those minutes.
/// </summary>
public sealed class WorldUtcClock(World world, DateTimeOffset start) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => start + TimeSpan.FromSeconds(world.Time.RealtimeAsDouble);
}
