namespace Contrail.Backend.Load;

/// <summary>One round of the crash loop: what failed (null when nothing did), what was answered and kept.</summary>
public sealed record KillOutcome(int Round, string? Failure, int Answered, int Stored, TimeSpan Elapsed);
