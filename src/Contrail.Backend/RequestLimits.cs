namespace Contrail.Backend;

/// <summary>
/// What a query may hold before it is refused with 400. A report from the game carries a handful
/// of short values; the value limit leaves room for 10 KB of text that is percent-encoded on the
/// way (up to three characters per byte), and the whole query for a few such values.
/// </summary>
public static class RequestLimits
{
    public const int MaxQueryLength = 64 * 1024;
    public const int MaxPairs = 64;
    public const int MaxNameLength = 128;
    public const int MaxValueLength = 16 * 1024;

    /// <summary>The request line carries the path and the query; Kestrel refuses a longer one with 414 before we see it.</summary>
    public const int MaxRequestLineSize = MaxQueryLength + 8 * 1024;

    public const int MaxRequestHeadersTotalSize = 32 * 1024;
    public const int MaxRequestHeaderCount = 64;

    /// <summary>Every endpoint but the analytics batches is a GET whose body is never read; that one lifts the limit for itself.</summary>
    public const int MaxRequestBodySize = 1024;
}
