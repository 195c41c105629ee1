namespace Contrail.Desktop.Configuration;

/// <summary>The section "Audio" of the settings.</summary>
public sealed record AudioSettings
{
    /// <summary>Off, the host never opens a sound device.</summary>
    public bool Enabled { get; set; } = true;
}
