/*
 * Checks which addresses UrlOpener accepts and which command it would start for them. A fake
 * starter records the start info, so no browser opens, and a captured log shows what was reported.
 * The target system is passed in, which lets one machine test all three.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Vorset.Platform;

namespace Vorset.Tests.Platform;

public sealed class UrlOpenerTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this list and the log start
    /// empty every time.
    /// </summary>
    private readonly List<ProcessStartInfo> started = new();
    private readonly GameLog log = GameLog.Capture();

    private UrlOpener Opener(OSPlatform os) => new(psi => { started.Add(psi); return true; }, os, log);

    [Theory]
    [InlineData("http://example.com")]
    [InlineData("https://example.com/path?q=1&r=2#frag")]
    [InlineData("HTTPS://Example.com/a%20b")]
    public void Web_addresses_are_opened(string url)
    {
        Assert.True(Opener(OSPlatform.Linux).Open(url));
        var psi = Assert.Single(started);
        Assert.Equal("xdg-open", psi.FileName);
        Assert.Equal(new Uri(url).AbsoluteUri, Assert.Single(psi.ArgumentList));
        Assert.Empty(log.lines);
    }

    /// <summary>
    /// Covers other schemes, relative paths, blanks and line breaks, a missing host, and empty or
    /// null input. Each must start nothing and leave exactly one log line.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("relative/path")]
    [InlineData("http://x y")]
    [InlineData("https://example.com/a b")]
    [InlineData("; rm -rf ~")]
    [InlineData("https://example.com/\n; rm -rf ~")]
    [InlineData("ftp://example.com")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("http:///nohost")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_else_is_refused_with_a_log_line(string? url)
    {
        Assert.False(Opener(OSPlatform.Linux).Open(url));
        Assert.Empty(started);
        Assert.Contains("refused", Assert.Single(log.lines));
    }

    [Fact]
    public void Each_system_gets_its_opener_with_the_address_as_a_separate_argument()
    {
        // Holds quotes, an ampersand and $(...), which a shell would act on if the address were
        // ever pasted into a command line.
        const string url = "https://example.com/?a=\"x\"&b=$(id)";
        foreach (var os in new[] { OSPlatform.Linux, OSPlatform.OSX, OSPlatform.Windows })
            Assert.True(Opener(os).Open(url));

        string escaped = new Uri(url).AbsoluteUri;
        // AbsoluteUri writes each quote as %22, so none is left to end an argument early.
        Assert.DoesNotContain("\"", escaped);
        Assert.Equal(["xdg-open", "open", "rundll32"], started.Select(p => p.FileName));
        Assert.Equal([escaped], started[0].ArgumentList);
        Assert.Equal([escaped], started[1].ArgumentList);
        // On Windows the handler name comes first and the address follows as its own entry.
        Assert.Equal(["url.dll,FileProtocolHandler", escaped], started[2].ArgumentList);
        Assert.All(started, p =>
        {
            Assert.False(p.UseShellExecute);
            // ArgumentList and Arguments are alternatives in ProcessStartInfo, so the address may
            // only appear in the list.
            Assert.Equal("", p.Arguments);
        });
    }

    [Fact]
    public void A_browser_that_cannot_start_is_logged_and_reported()
    {
        // Process.Start throws this exception when the program is missing. Open must catch it,
        // return false and log its message.
        var opener = new UrlOpener(_ => throw new System.ComponentModel.Win32Exception("no such program"), OSPlatform.Linux, log);
        Assert.False(opener.Open("https://example.com"));
        Assert.Contains("no such program", Assert.Single(log.lines));
    }
}
