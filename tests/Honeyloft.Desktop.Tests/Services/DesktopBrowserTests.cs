using System.ComponentModel;
using System.Diagnostics;
using Honeyloft.Desktop.Services;
using Honeyloft.Platform.Hosting;

namespace Honeyloft.Desktop.Tests.Services;

public class DesktopBrowserTests
{
    /// <summary>Opens a page with a stand-in opener and says whether the browser reported a failure.</summary>
    private static bool Fails(Func<ProcessStartInfo, Process?> opener, MemoryLog log, double waitSeconds = 10)
    {
        var browser = new DesktopBrowser(log, opener);
        using var failed = new ManualResetEventSlim();
        browser.Failed += failed.Set;
        browser.Open("https://example.org/cakes?a=1&b=2");
        return failed.Wait(TimeSpan.FromSeconds(waitSeconds));
    }

    [Fact]
    public void No_opener_on_the_desktop_is_a_failure()
    {
        var log = new MemoryLog();
        Assert.True(Fails(_ => throw new Win32Exception(2, "No such file or directory"), log));
        Assert.Contains(log.Lines, l => l.StartsWith("Could not open a web browser", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("false", true)]
    [InlineData("true", false)]
    public void An_opener_that_ends_badly_found_no_browser(string program, bool fails)
    {
        var log = new MemoryLog();
        // An opener that ends well is over at once; two seconds is plenty to hear of a failure it never reports.
        Assert.Equal(fails, Fails(_ => Process.Start(new ProcessStartInfo(program) { UseShellExecute = false }), log, fails ? 10 : 2));
        Assert.Equal(fails, log.Lines.Any(l => l.Contains("ended with status 1", StringComparison.Ordinal)));
    }
}
