namespace Contrail.Platform.Local.Composition;

/// <summary>A settings section of an outside service that cannot be used; the message names the key and the value.</summary>
public sealed class ServiceSettingsException : Exception
{
    public ServiceSettingsException(string message)
        : base(message)
    {
    }

    public ServiceSettingsException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
