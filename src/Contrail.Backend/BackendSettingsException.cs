namespace Contrail.Backend;

/// <summary>A setting of the backend that it cannot work with; the message names the setting.</summary>
public sealed class BackendSettingsException(string message, Exception? inner = null) : Exception(message, inner);
