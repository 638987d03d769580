namespace Engine.Tests;

/// <summary>A fresh folder under the system's temporary folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "nightkeep-test-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Captures the log for the length of a test.</summary>
public sealed class LogCapture : IDisposable
{
    public CapturingSink Sink { get; } = new();

    public LogCapture() => Log.AddSink(Sink);

    public IReadOnlyList<string> Errors => Sink.Messages(LogLevel.Error).ToList();
    public IReadOnlyList<string> Warnings => Sink.Messages(LogLevel.Warning).ToList();

    public void Dispose() => Log.RemoveSink(Sink);
}
