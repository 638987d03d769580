namespace Engine;

/// <summary>Log lines on standard error; below <see cref="MinimumLevel"/> they are left to the other sinks.</summary>
public sealed class StandardErrorSink(LogLevel minimumLevel = LogLevel.Info) : ILogSink
{
    public LogLevel MinimumLevel { get; } = minimumLevel;

    public void Write(in LogEntry entry)
    {
        if (entry.Level >= MinimumLevel) Console.Error.WriteLine(Log.Render(entry));
    }
}
