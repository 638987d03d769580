namespace Engine;

/// <summary>
/// Appends to a log file; failures to open the file leave the game running without it, and a line
/// that cannot be written (a full disk) is dropped quietly: the log must never be what ends the game.
/// </summary>
public sealed class FileSink : ILogSink, IDisposable
{
    // Unbuffered: a line either reaches the file or is dropped whole. A buffered writer would keep a
    // line that failed and throw again at every later flush, the one at closing included.
    private FileStream? _file;

    public FileSink(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Log file {path} cannot be opened: {e.Message}");
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (this)
        {
            if (_file is null) return;
            try { _file.Write(System.Text.Encoding.UTF8.GetBytes(Log.Render(entry) + Environment.NewLine)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { /* dropped */ }
        }
    }

    public void Dispose()
    {
        lock (this)
        {
            try { _file?.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            _file = null;
        }
    }
}
