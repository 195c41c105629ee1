using System.Text.Json;

namespace Contrail.Platform.Local.Tests.Analytics;

/// <summary>One batch as the server read it, and the status it answered.</summary>
internal sealed record ReceivedBatch(string Method, string? ContentType, string? ContentEncoding, int PlainBytes, JsonElement Json, int Answered)
{
    public IReadOnlyList<JsonElement> Events => [.. Json.GetProperty("events").EnumerateArray()];

    public IReadOnlyList<string> Ids => [.. Events.Select(e => e.GetProperty("id").GetString()!)];

    public IReadOnlyList<string> Names => [.. Events.Select(e => e.GetProperty("name").GetString()!)];
}
