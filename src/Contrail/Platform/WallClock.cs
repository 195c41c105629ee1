using Contrail.Engine.Core;

namespace Contrail.Platform;

/// <summary>
/// Wall-clock time as the system reads it: the current world's <see cref="TimeProvider"/> (the
/// machine's clock in a window, the world-driven clock in a headless run, a manual one in tests).
/// Game time is the world's own clock, never this one. A world with none registered reads the machine's clock.
/// </summary>
public static class WallClock
{
    public static TimeProvider Current => CurrentServices.Find<TimeProvider>() ?? TimeProvider.System;

    public static DateTime UtcNow => Current.GetUtcNow().UtcDateTime;
}
