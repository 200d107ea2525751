/*
 * Ranks severities by declaration order, which Log.Write compares against MinimumSeverity to drop
 * entries.
 */
namespace Darvok.Runtime.Logging;

public enum LogSeverity
{
    Debug,
    Info,
    Warning,
    Error,
}
