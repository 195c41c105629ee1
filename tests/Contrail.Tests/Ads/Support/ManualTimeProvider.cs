/*
 * Keeps the current time in one field that GetUtcNow returns and Advance or Set replaces, so time
 * stands still between those calls.
 */
namespace Contrail.Tests.Ads.Support;

/// <summary>A UTC clock that moves only when told.</summary>
public sealed class ManualTimeProvider(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;

    public ManualTimeProvider()
        : this(new DateTimeOffset(2024, 3, 1, 12, 0, 0, TimeSpan.Zero))
    {
    }

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(double seconds) => _now = _now.AddSeconds(seconds);

    public void Set(DateTimeOffset now) => _now = now;
}
