using Contrail.Platform;
using Contrail.Platform.Local.Configuration;

namespace Contrail.Platform.Local.Bootstrap;

/// <summary>The section "Bootstrap" of the settings: how the service bootstrap stand-in answers.</summary>
public sealed record BootstrapSettings
{
    /// <summary>How many checks fail before the first one that succeeds; 0 succeeds at once.</summary>
    [SettingRange(0, int.MaxValue, ErrorMessage = "The setting \"{0}\" must not be negative (got {3}).")]
    public int FailuresBeforeSuccess { get; set; }

    /// <summary>What a failing check answers.</summary>
    public ServiceDependencyStatus FailureStatus { get; set; } = ServiceDependencyStatus.UnavailableOther;

    /// <summary>Every reason the settings cannot be used; empty when they can.</summary>
    public IReadOnlyList<string> Validate()
    {
        var errors = new List<string>();
        SettingsValidation.Validate(this, "Bootstrap", errors);
        if (FailureStatus == ServiceDependencyStatus.Available || !Enum.IsDefined(FailureStatus))
        {
            errors.Add($"The setting \"Bootstrap:FailureStatus\" must name an unavailable status (got {FailureStatus}).");
        }

        return errors;
    }
}
