namespace Contrail.Platform;

/// <summary>
/// One request (a GET, or a POST with its body given beside it). <see cref="Timeout"/> bounds the whole exchange, body included (null: the
/// service's default). <see cref="MaxBodyBytes"/> caps the body after decompression (null: the
/// service's default cap); a longer body ends the request with <see cref="HttpOutcome.TooLarge"/>.
/// </summary>
public sealed record HttpRequest(string Url)
{
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];

    public TimeSpan? Timeout { get; init; }

    public long? MaxBodyBytes { get; init; }

    /// <summary>
    /// Whether what the game does next depends on the answer. A world on a fixed clock finishes such a
    /// request before the call returns, so a seeded run repeats; one whose answer is only logged (a
    /// progress report) runs beside the frames there too, so no frame waits for it.
    /// </summary>
    public bool AnswerSteersPlay { get; init; } = true;

    /// <summary>The setting the address was read from, so a refusal can name it (null: the address came from code).</summary>
    public string? Setting { get; init; }
}
