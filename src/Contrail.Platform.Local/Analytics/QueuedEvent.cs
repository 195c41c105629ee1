namespace Contrail.Platform.Local.Analytics;

/// <summary>
/// One event waiting in the queue: its place (a sequence number that only grows, and the segment
/// file that holds it, -1 when it could not be written and lives in memory only), its id, its JSON
/// exactly as it goes into a batch, and when it was queued.
/// </summary>
internal sealed record QueuedEvent(long Sequence, long Segment, string Id, byte[] Json, DateTimeOffset QueuedAt);
