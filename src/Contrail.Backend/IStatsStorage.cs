using System.Data.Common;

namespace Contrail.Backend;

/// <summary>
/// One kind of store under <see cref="StatsStore"/>: the writer's connection, used from the writer's
/// thread only, and fresh connections for readers (the page, the readiness check).
/// </summary>
internal interface IStatsStorage : IDisposable
{
    bool IsOpen { get; }

    /// <summary>Opens the writer's connection and brings the schema to the current version; throws when it cannot.</summary>
    void Open();

    /// <summary>Writes the whole batch in one transaction and returns once it is committed; throws when it is not.</summary>
    void Commit(IReadOnlyList<PendingWrite> batch);

    /// <summary>
    /// After a commit: null when what was committed is where the next start will read it, else the
    /// reason it is not (the file deleted or replaced under the open connection).
    /// </summary>
    string? CheckInPlace();

    /// <summary>True for a failure that passes by itself (busy, locked, full); false when the connection must be opened again.</summary>
    bool IsPassing(Exception failure);

    /// <summary>True for an exception of the store's own library.</summary>
    bool IsStoreFailure(Exception failure);

    void Close();

    /// <summary>A reader's connection, open, for queries apart from the writer; throws when the store cannot be read.</summary>
    Task<DbConnection> OpenReaderAsync(CancellationToken cancellationToken);
}
