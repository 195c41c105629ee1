namespace Contrail.Platform;

/// <summary>
/// One GET request. <see cref="Timeout"/> bounds the whole exchange, body included (null: the
/// service's default). <see cref="MaxBodyBytes"/> caps the body after decompression (null: the
/// service's default cap); a longer body ends the request with <see cref="HttpOutcome.TooLarge"/>.
/// </summary>
public sealed record HttpRequest(string Url)
{
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];

    public TimeSpan? Timeout { get; init; }

    public long? MaxBodyBytes { get; init; }

    /// <summary>The setting the address was read from, so a refusal can name it (null: the address came from code).</summary>
    public string? Setting { get; init; }
}
