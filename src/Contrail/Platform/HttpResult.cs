namespace Contrail.Platform;

/// <summary>
/// What became of one request: the outcome, and for <see cref="HttpOutcome.Completed"/> the status
/// code and the body as text (UTF-8 unless the answer names another charset). <see cref="Error"/>
/// is a short reason for the log when the outcome is anything else.
/// </summary>
public sealed record HttpResult(HttpOutcome Outcome, int StatusCode, string Body, string? Error)
{
    /// <summary>An answer with a 2xx status.</summary>
    /// <summary>The answer's content type as sent (for the log), when there was an answer.</summary>
    public string? ContentType { get; init; }

    /// <summary>How long the server asked the client to wait before trying again (a Retry-After header), when it said.</summary>
    public TimeSpan? RetryAfter { get; init; }

    public bool IsSuccess => Outcome == HttpOutcome.Completed && StatusCode is >= 200 and <= 299;

    public static HttpResult Answer(int statusCode, string body) => new(HttpOutcome.Completed, statusCode, body, null);

    public static HttpResult Failure(HttpOutcome outcome, string error) => new(outcome, 0, string.Empty, error);
}
