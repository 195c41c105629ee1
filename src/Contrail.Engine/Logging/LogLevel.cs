/*
 * Ranks severity by declaration order, which LogFilter compares as integers.
 */
namespace Contrail.Engine.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
