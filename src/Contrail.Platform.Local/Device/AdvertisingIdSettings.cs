using Contrail.Platform.Local.Configuration;

namespace Contrail.Platform.Local.Device;

/// <summary>The section "Device:AdvertisingId" of the settings: how the advertising-id plugin stand-in answers.</summary>
public sealed record AdvertisingIdSettings
{
    public const string SectionName = "Device:AdvertisingId";

    /// <summary>The identifier to answer; empty: one made per installation and kept in the data folder.</summary>
    public string Value { get; set; } = string.Empty;

    /// <summary>How many lookups fail before the first that answers.</summary>
    [SettingRange(0, int.MaxValue, ErrorMessage = "The setting \"{0}\" must not be negative (got {3}).")]
    public int FailuresBeforeSuccess { get; set; }

    /// <summary>How long a lookup takes, in seconds of real time.</summary>
    [SettingRange(0d, 60d, ErrorMessage = "The setting \"{0}\" must be a number of seconds from 0 to 60 (got {3}).")]
    public double LatencySeconds { get; set; } = 0.2;

    public IReadOnlyList<string> Validate()
    {
        var errors = new List<string>();
        SettingsValidation.Validate(this, SectionName, errors);
        if (Value.Length > 200)
        {
            errors.Add($"The setting \"{SectionName}:Value\" is longer than 200 characters.");
        }

        return errors;
    }
}
