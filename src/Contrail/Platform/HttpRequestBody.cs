namespace Contrail.Platform;

/// <summary>
/// The body of a POST as it goes on the wire: the bytes, their content type and, when the bytes are
/// already compressed, their content encoding ("gzip"). The service sends the bytes as they are.
/// </summary>
public sealed record HttpRequestBody(ReadOnlyMemory<byte> Content, string ContentType)
{
    public string? ContentEncoding { get; init; }
}
