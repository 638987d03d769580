/*
 * Gathers log entries in a list, with writers, readers and Clear taking turns on one lock.
 */
namespace Engine;

/// <summary>Keeps every entry in memory, for tests.</summary>
public sealed class CapturingSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    /// <summary>
    /// Hands out a copy, so later writes neither alter nor interrupt a caller's enumeration.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }

    public void Write(in LogEntry entry) { lock (_entries) _entries.Add(entry); }

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public void Clear() { lock (_entries) _entries.Clear(); }
}
