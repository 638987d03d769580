/*
 * Carries one message from Log.Write to the sinks, unchanged.
 */
namespace Engine;

public readonly record struct LogEntry(LogLevel Level, string Message, EngineObject? Context, DateTime Time);
