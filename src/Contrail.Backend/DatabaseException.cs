namespace Contrail.Backend;

/// <summary>A call into SQLite that failed, with SQLite's result code and its own words for it.</summary>
internal sealed class DatabaseException(int code, string reason)
    : Exception($"SQLite Error {code}: '{reason}'.")
{
    public const int Busy = 5;
    public const int Locked = 6;
    public const int Full = 13;

    /// <summary>SQLite's primary result code (5 busy, 6 locked, 13 full, ...).</summary>
    public int Code { get; } = code;
}
