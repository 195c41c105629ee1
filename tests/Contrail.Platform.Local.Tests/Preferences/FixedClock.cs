namespace Contrail.Platform.Local.Tests.Preferences;

/// <summary>A clock that always reads the same instant, so names dated by it are known in advance.</summary>
public sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}
