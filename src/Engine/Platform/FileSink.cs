namespace Engine;

/// <summary>Appends to a log file; failures to open the file leave the game running without it.</summary>
public sealed class FileSink : ILogSink, IDisposable
{
    private readonly StreamWriter? _writer;

    public FileSink(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Log file {path} cannot be opened: {e.Message}");
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (this) _writer?.WriteLine(Log.Render(entry));
    }

    public void Dispose() => _writer?.Dispose();
}
