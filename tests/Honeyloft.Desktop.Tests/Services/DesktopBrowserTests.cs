using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using Honeyloft.Desktop.Services;
using Honeyloft.Platform.Services;

namespace Honeyloft.Desktop.Tests.Services;

public class DesktopBrowserTests
{
    /// <summary>
    /// Opens a page with a shell script in the opener's place, started with the browser's own start
    /// settings, and says whether the browser reported a failure.
    /// </summary>
    private static bool Fails(string script, Lines log, Lines childLog, double waitSeconds = 10) =>
        Fails(start =>
        {
            start.FileName = "sh";
            start.ArgumentList.Clear();
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(script);
            return Process.Start(start);
        }, log, childLog, waitSeconds);

    private static bool Fails(Func<ProcessStartInfo, Process?> opener, Lines log, Lines childLog, double waitSeconds = 10)
    {
        var browser = new DesktopBrowser(log, childLog, opener);
        using var failed = new ManualResetEventSlim();
        browser.Failed += failed.Set;
        browser.Open("https://example.org/cakes?a=1&b=2");
        return failed.Wait(TimeSpan.FromSeconds(waitSeconds));
    }

    [Fact]
    public void No_opener_on_the_desktop_is_a_failure()
    {
        var log = new Lines();
        Assert.True(Fails(_ => throw new Win32Exception(2, "No such file or directory"), log, new Lines()));
        Assert.Contains(log.All, l => l.StartsWith("Could not open a web browser", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("exit 1", true)]
    [InlineData("exit 0", false)]
    public void An_opener_that_ends_badly_found_no_browser(string script, bool fails)
    {
        var log = new Lines();
        // An opener that ends well is over at once; two seconds is plenty to hear of a failure it never reports.
        Assert.Equal(fails, Fails(script, log, new Lines(), fails ? 10 : 2));
        Assert.Equal(fails, log.All.Any(l => l.Contains("ended with status 1", StringComparison.Ordinal)));
    }

    [Fact]
    public void What_the_opener_and_its_browser_write_goes_to_the_log()
    {
        var log = new Lines();
        var childLog = new Lines();
        // The opener writes on both streams, starts a "browser" that outlives it and writes later, and
        // would wait for a line from the terminal if its input were still the terminal's.
        string script = "echo opener-out; echo opener-err >&2; (sleep 0.3; echo browser-err >&2) & read -r answer; exit 3";

        Assert.True(Fails(script, log, childLog));

        Assert.True(SpinWait.SpinUntil(() => childLog.All.Count >= 3, TimeSpan.FromSeconds(10)), string.Join("\n", childLog.All));
        Assert.Equal(["sh: browser-err", "sh: opener-err", "sh: opener-out"], childLog.All.Order(StringComparer.Ordinal));
        Assert.Equal(["Could not open a web browser (sh ended with status 3)"], log.All);
    }

    /// <summary>A log the child's reader threads may write to at once.</summary>
    private sealed class Lines : ILog
    {
        private readonly ConcurrentQueue<string> _lines = new();

        public IReadOnlyList<string> All => _lines.ToArray();

        public void Write(string line) => _lines.Enqueue(line);
    }
}
