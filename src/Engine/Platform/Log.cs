/*
 * Sends log messages to the registered sinks. The level methods and their Format variants all end
 * in Write, which drops entries below MinimumLevel, stamps the time once and calls the sinks in
 * the order they were added. Sinks that output text call Render for the line, so their wording
 * agrees.
 */
using System.Globalization;

namespace Engine;

/// <summary>The debug log: information, warnings and errors, to every registered sink.</summary>
public static class Log
{
    private static readonly List<ILogSink> Sinks = new();
    /// <summary>
    /// Guards Sinks, since messages may come from threads other than the one registering sinks.
    /// </summary>
    private static readonly object Gate = new();

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void AddSink(ILogSink sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (Gate) Sinks.Remove(sink); }

    public static void Info(string message, EngineObject? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(string message, EngineObject? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(string message, EngineObject? context = null) => Write(LogLevel.Error, message, context);

    /// <summary>Composite format ({0}, {1} …) in the invariant culture.</summary>
    public static void InfoFormat(string format, params object?[] args) => Write(LogLevel.Info, Format(format, args), null);
    public static void WarningFormat(string format, params object?[] args) => Write(LogLevel.Warning, Format(format, args), null);
    public static void ErrorFormat(string format, params object?[] args) => Write(LogLevel.Error, Format(format, args), null);

    public static void Exception(Exception e, EngineObject? context = null) => Write(LogLevel.Error, e.ToString(), context);

    private static string Format(string format, object?[] args)
    {
        // A malformed format string, or one with too few arguments, is logged unformatted: "{0} of
        // {1}" with one argument comes out as it stands.
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format; }
    }

    public static void Write(LogLevel level, string message, EngineObject? context)
    {
        if (level < MinimumLevel) return;
        var entry = new LogEntry(level, message, context, WallClock.Now.DateTime);
        ILogSink[] sinks;
        // Sinks are called on a copy, outside the lock, so one that adds or removes sinks while
        // writing does not break the loop.
        lock (Gate) sinks = Sinks.ToArray();
        foreach (var s in sinks)
        {
            try { s.Write(entry); }
            catch { /* a failing sink must not break the game */ }
        }
    }

    internal static string Render(in LogEntry e)
    {
        var level = e.Level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };
        var ctx = e.Context is null ? "" : $" [{e.Context.Name}]";
        // Gives, for example, "14:05:09.120 WARN [Tower] message"; without a context the bracketed
        // name is left out.
        return string.Create(CultureInfo.InvariantCulture, $"{e.Time:HH:mm:ss.fff} {level}{ctx} {e.Message}");
    }
}
