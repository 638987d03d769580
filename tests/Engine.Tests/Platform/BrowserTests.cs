/*
 * Checks how the engine hands web addresses to the operating system and how it asks whether a
 * network exists. The constructor swaps the static Browser.Launcher for a fake that records each
 * start request and reports success, so the tests can inspect what would have been run. Log output
 * is captured beside it, because a refusal or a failed start shows up as false plus one warning.
 * Dispose puts the launcher back, since it is shared by the whole process.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace Engine.Tests.Platform;

public sealed class BrowserTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the launcher from before
    /// the fake went in.
    /// </summary>
    private readonly Func<ProcessStartInfo, bool> _previous = Browser.Launcher;
    private readonly List<ProcessStartInfo> _launched = new();
    private readonly LogCapture _log = new();

    public BrowserTests() => Browser.Launcher = p => { _launched.Add(p); return true; };

    public void Dispose()
    {
        Browser.Launcher = _previous;
        _log.Dispose();
    }

    [Theory]
    [InlineData("https://example.org/terms", "https://example.org/terms")]
    [InlineData("http://example.org/privacy?lang=en&v=2", "http://example.org/privacy?lang=en&v=2")]
    [InlineData("  https://example.org/a b;rm -rf ~  ", "https://example.org/a%20b;rm%20-rf%20~")]
    public void AWebAddressIsPassedAsOneArgumentWithoutAShell(string url, string passed)
    {
        Assert.True(Browser.Open(url));

        var start = Assert.Single(_launched);
        Assert.False(start.UseShellExecute);
        // The address is the last argument rather than the only one, because just the Linux
        // command line is pinned down to a single argument below. Spaces inside arrive as %20,
        // while the outer ones are trimmed.
        Assert.Equal(passed, start.ArgumentList[^1]);
        Assert.Equal("", start.Arguments);
        if (OperatingSystem.IsLinux()) Assert.Equal(("xdg-open", 1), (start.FileName, start.ArgumentList.Count));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/file")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("--help")]
    [InlineData("example.org/terms")]
    [InlineData("//example.org/terms")]
    [InlineData("https://")]
    [InlineData("")]
    [InlineData(null)]
    public void AnythingButAnHttpAddressIsRefusedWithAWarning(string? url)
    {
        Assert.False(Browser.Open(url));

        Assert.Empty(_launched);
        Assert.Contains("refused", Assert.Single(_log.Warnings));
    }

    [Fact]
    public void UntilTheHostAllowsItNoBrowserIsLaunched()
    {
        // Undoes the constructor's fake. Open still returns true here, so the log line is what
        // shows that nothing was opened.
        Browser.Launcher = _previous;

        Assert.True(Browser.Open("https://example.org/terms"));
        Assert.Contains(_log.Sink.Messages(LogLevel.Info), m => m.Contains("not opening https://example.org/terms"));
    }

    [Fact]
    public void ABrowserThatCannotStartGivesFalseAndAWarning()
    {
        Browser.Launcher = _ => throw new Win32Exception(2, "No such file or directory");

        Assert.False(Browser.Open("https://example.org"));
        Assert.Contains("No such file", Assert.Single(_log.Warnings));
    }

    [Fact]
    public void NetworkAvailabilityNeverThrows()
    {
        var previous = Network.Probe;
        try
        {
            Network.Probe = () => throw new InvalidOperationException("no interfaces");
            Assert.False(Network.IsAvailable);
            Network.Probe = () => true;
            Assert.True(Network.IsAvailable);
        }
        finally
        {
            Network.Probe = previous;
        }
        _ = Network.IsAvailable; // the real query on this machine
    }
}
