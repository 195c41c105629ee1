namespace Contrail.Platform;

/// <summary>Why the in-app review service could not do what it was asked; the names are what the log shows.</summary>
public enum ReviewErrorCode
{
    NoError = 0,

    /// <summary>The store app is missing or too old to show a review.</summary>
    StoreNotFound,

    /// <summary>The service could not be reached.</summary>
    NetworkError,

    /// <summary>The request was not valid (for example a review info used twice).</summary>
    InvalidRequest,

    /// <summary>The service's own limit on how often it asks was reached.</summary>
    QuotaExceeded,

    /// <summary>Something inside the service went wrong.</summary>
    InternalError,
}
