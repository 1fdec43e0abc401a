/*
 * Checks how DesktopHost opens addresses, quits and takes screenshots. The function given to its
 * constructor takes the place of starting a process, so no browser opens: it records the start
 * request, and its result tells the host whether the start worked.
 */
using System.Diagnostics;
using Dollworks.Desktop;
using Dollworks.Platform;

namespace Dollworks.Tests.Desktop;

public class HostServicesTests
{
    /// <summary>
    /// The scheme alone doesn't decide: the second and third rows start with http or https and are
    /// refused for what follows.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy?x=1&y=2", true)]
    [InlineData("http://example.org/a b", false)]
    [InlineData("https://example.org/;rm -rf ~", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    public void Only_http_addresses_open_and_always_as_one_argument_without_a_shell(string url, bool opens)
    {
        var log = new Log();
        var started = new List<ProcessStartInfo>();
        var host = new DesktopHost(log, psi => { started.Add(psi); return true; });
        host.OpenUrl(url);
        if (!opens)
        {
            Assert.Empty(started);
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("refused"));
            return;
        }
        var psi = Assert.Single(started);
        Assert.False(psi.UseShellExecute);
        // The address goes in as a single list item in its escaped form, and the Arguments string
        // stays empty, so nothing splits it at spaces.
        Assert.Equal([new Uri(url).AbsoluteUri], psi.ArgumentList);
        Assert.Empty(psi.Arguments);
    }

    [Fact]
    public void A_browser_that_cannot_start_is_a_warning_and_quit_ends_the_loop()
    {
        var log = new Log();
        // Returning false plays a browser that fails to start.
        var host = new DesktopHost(log, _ => false);
        host.OpenUrl("https://example.org/");
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("could not start the browser"));
        Assert.False(host.QuitRequested);
        host.Quit();
        Assert.True(host.QuitRequested);
        Assert.False(host.Screenshot("/tmp/none.png")); // no window attached
    }
}
