/*
 * Checks which addresses are handed to the desktop's opener and in what form. The constructor
 * swaps the static launcher for one that records the start info and reports success, so no process
 * starts and the tests can inspect what would have run.
 */
using System.Diagnostics;
using Brekko.Engine.Services;

namespace Brekko.Engine.Tests.Services;

public sealed class UrlOpenerTests : IDisposable
{
    private readonly List<ProcessStartInfo> started = new();

    public UrlOpenerTests() => UrlOpener.Launcher = p => { started.Add(p); return true; };

    public void Dispose() => UrlOpener.Launcher = null!;

    [Fact]
    public void HttpAndHttpsStartTheDesktopOpenerWithOneArgumentAndNoShell()
    {
        Assert.True(UrlOpener.Open("https://example.org/a b?q=\"x\" && rm -rf ~"));
        Assert.True(UrlOpener.Open("HTTP://example.org"));

        var expected = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        Assert.Equal(2, started.Count);
        Assert.All(started, p =>
        {
            Assert.Equal(expected, p.FileName);
            Assert.False(p.UseShellExecute);
            Assert.Equal("", p.Arguments);
            Assert.Single(p.ArgumentList);
        });
        // The address arrives escaped and as one argument: spaces become %20 and quotes %22, while
        // && stays, harmless to a process started without a shell.
        Assert.Equal("https://example.org/a%20b?q=%22x%22%20&&%20rm%20-rf%20~", started[0].ArgumentList[0]);
        // Parsing lowers the scheme and adds the root slash, so an upper-case HTTP is accepted
        // too.
        Assert.Equal("http://example.org/", started[1].ArgumentList[0]);
    }

    /// <summary>
    /// An address must be absolute and its scheme http or https. "example.org" has no scheme, and
    /// "-h" would otherwise reach the opener as an option.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("example.org")]
    [InlineData("/etc/passwd")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:a@b.c")]
    [InlineData("ftp://example.org")]
    [InlineData("-h")]
    public void AnythingElseIsRefusedWithoutStartingAProcess(string? url)
    {
        using var log = new LogCapture();
        Assert.False(UrlOpener.Open(url));
        Assert.Empty(started);
        Assert.True(log.Has(LogLevel.Warning, "url opener"));
    }

    [Fact]
    public void AFailingLauncherIsAFalseResult()
    {
        // An exception from the launcher must not reach the caller; it ends in the same false as a
        // launcher that reports failure.
        UrlOpener.Launcher = _ => throw new InvalidOperationException("no desktop");
        Assert.False(UrlOpener.Open("https://example.org"));
        UrlOpener.Launcher = _ => false;
        Assert.False(UrlOpener.Open("https://example.org"));
    }
}
