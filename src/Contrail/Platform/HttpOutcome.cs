namespace Contrail.Platform;

/// <summary>How an HTTP request ended. Only <see cref="Completed"/> carries a body; <see cref="TooLarge"/> keeps the status that came with the body it refused.</summary>
public enum HttpOutcome
{
    /// <summary>An answer arrived, whatever its status.</summary>
    Completed,

    /// <summary>The request's time-out passed first.</summary>
    TimedOut,

    /// <summary>The connection could not be made or broke (refused, reset, name not found, bad answer).</summary>
    Failed,

    /// <summary>The body was longer than the request's cap.</summary>
    TooLarge,

    /// <summary>The address was refused before anything was sent (not absolute http(s), or plain http to a host that is not loopback).</summary>
    Refused,

    /// <summary>The caller cancelled it.</summary>
    Cancelled,
}
