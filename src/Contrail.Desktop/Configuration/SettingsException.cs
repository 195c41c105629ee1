namespace Contrail.Desktop.Configuration;

/// <summary>The settings cannot be used; the message says which and why.</summary>
public sealed class SettingsException : Exception
{
    public SettingsException(string message)
        : base(message)
    {
    }

    public SettingsException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
