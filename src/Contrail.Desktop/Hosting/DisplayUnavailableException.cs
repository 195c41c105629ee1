namespace Contrail.Desktop.Hosting;

/// <summary>A window was asked for where none can be opened; the message says why and what to do.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);
