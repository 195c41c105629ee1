namespace Contrail.Platform;

/// <summary>What the service bootstrap found; only <see cref="Available"/> lets the hosted services be used.</summary>
public enum ServiceDependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdateRequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}
