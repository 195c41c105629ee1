namespace Contrail.Desktop.Configuration;

/// <summary>The section "Data" of the settings.</summary>
public sealed record DataSettings
{
    /// <summary>The data folder; empty means the per-user default.</summary>
    public string? Directory { get; set; }
}
