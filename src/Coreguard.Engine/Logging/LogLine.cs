/*
 * Pairs a message with its level, immutable and compared by value.
 */
namespace Coreguard.Engine.Logging;

public readonly record struct LogLine(LogLevel Level, string Message);
