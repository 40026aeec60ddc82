/*
 * Severity stored with each captured line; CaptureLog.Contains compares it for equality.
 */
namespace Coreguard.Engine.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
