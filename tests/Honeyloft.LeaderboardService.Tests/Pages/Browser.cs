using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace Honeyloft.LeaderboardService.Tests.Pages;

/// <summary>
/// Headless Chromium from the system's packages, driven through its own ChromeDriver, with a
/// profile of its own that is thrown away afterwards. The paths can be changed with
/// HONEYLOFT_TEST_CHROMIUM and HONEYLOFT_TEST_CHROMEDRIVER.
/// </summary>
public sealed class Browser : IDisposable
{
    private readonly string _profile = Directory.CreateTempSubdirectory("honeyloft-browser-").FullName;

    /// <param name="javaScript">Off for pages that must work without scripts.</param>
    public Browser(bool javaScript)
    {
        var chromium = Environment.GetEnvironmentVariable("HONEYLOFT_TEST_CHROMIUM") is { Length: > 0 } c ? c : "/usr/bin/chromium";
        var chromedriver = Environment.GetEnvironmentVariable("HONEYLOFT_TEST_CHROMEDRIVER") is { Length: > 0 } d ? d : "/usr/bin/chromedriver";
        if (!File.Exists(chromium) || !File.Exists(chromedriver))
        {
            throw new InvalidOperationException($"The browser tests need {chromium} and {chromedriver} (Debian: apt-get install chromium chromium-driver).");
        }
        var options = new ChromeOptions { BinaryLocation = chromium };
        options.AddArguments("--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--window-size=1100,1400", "--user-data-dir=" + _profile);
        if (!javaScript)
        {
            options.AddUserProfilePreference("profile.managed_default_content_settings.javascript", 2);
        }
        if (Environment.IsPrivilegedProcess)
        {
            // Chromium will not start as root with its sandbox; nobody else needs this.
            options.AddArgument("--no-sandbox");
        }
        var service = ChromeDriverService.CreateDefaultService(chromedriver);
        service.SuppressInitialDiagnosticInformation = true;
        service.HideCommandPromptWindow = true;
        Driver = new ChromeDriver(service, options, TimeSpan.FromMinutes(1));
    }

    public ChromeDriver Driver { get; }

    public void Open(string address) => Driver.Navigate().GoToUrl(address);

    /// <summary>The text of every cell of one column of a table on the page, as the markup holds it.</summary>
    public IReadOnlyList<string> Column(string table, string cellClass) =>
        [.. Driver.FindElements(By.CssSelector($"table#{table} tbody td.{cellClass}")).Select(cell => cell.GetDomProperty("textContent") ?? "")];

    public IWebElement Find(string css) => Driver.FindElement(By.CssSelector(css));

    public void Type(string css, string text)
    {
        var field = Find(css);
        field.Clear();
        field.SendKeys(text);
    }

    /// <summary>Clicks something that loads another page, and returns once that page is there.</summary>
    public void ClickThrough(IWebElement element)
    {
        var before = Driver.FindElement(By.TagName("html"));
        element.Click();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            try
            {
                _ = before.TagName;
            }
            catch (StaleElementReferenceException)
            {
                break;
            }
            catch (UnknownErrorException e) when (e.Message.Contains("does not belong to the document", StringComparison.Ordinal))
            {
                // The same news, told by the browser while it swaps the document.
                break;
            }
            Assert.True(DateTime.UtcNow < deadline, "The click loaded no new page.");
            Thread.Sleep(20);
        }
        Assert.Equal("complete", Driver.ExecuteScript("return document.readyState") as string);
    }

    public void ClickThrough(string css) => ClickThrough(Find(css));

    public string PageText => Driver.FindElement(By.TagName("body")).GetDomProperty("textContent") ?? "";

    /// <summary>Makes the page believe the reader asked for a dark (or light) colour scheme.</summary>
    public void UseScheme(bool dark) =>
        Driver.ExecuteCdpCommand("Emulation.setEmulatedMedia", new Dictionary<string, object?>
        {
            ["features"] = new[] { new Dictionary<string, object> { ["name"] = "prefers-color-scheme", ["value"] = dark ? "dark" : "light" } },
        });

    /// <summary>Lays the page out as a phone of that width would, or as the desktop window again with null.</summary>
    public void UseWidth(int? width)
    {
        if (width is { } w)
        {
            Driver.ExecuteCdpCommand("Emulation.setDeviceMetricsOverride", new Dictionary<string, object?>
            {
                ["width"] = w,
                ["height"] = 844,
                ["deviceScaleFactor"] = 1,
                ["mobile"] = true,
            });
        }
        else
        {
            Driver.ExecuteCdpCommand("Emulation.clearDeviceMetricsOverride", []);
        }
    }

    /// <summary>
    /// Runs axe-core, from the script its .NET package ships, on the page as it stands, and
    /// returns the serious and critical violations, one line each (rule, what it says, where).
    /// </summary>
    public IReadOnlyList<string> AxeViolations()
    {
        Driver.ExecuteScript(AxeScript.Value);
        var found = Driver.ExecuteAsyncScript("""
            const done = arguments[arguments.length - 1];
            axe.run(document, { resultTypes: ['violations'] }).then(
              results => done(JSON.stringify(results.violations
                .filter(v => v.impact === 'serious' || v.impact === 'critical')
                .map(v => v.id + ': ' + v.help + ' at ' + v.nodes.map(n => n.target.join(' ') + ' (' + (n.failureSummary || '').replace(/\s+/g, ' ') + ')').join('; ')))),
              error => done(JSON.stringify(['axe failed: ' + error])));
            """) as string;
        return System.Text.Json.JsonSerializer.Deserialize<List<string>>(found ?? "[\"axe returned nothing\"]") ?? [];
    }

    private static readonly Lazy<string> AxeScript = new(() => new Deque.AxeCore.Commons.BundledAxeScriptProvider().GetScript());

    /// <summary>Saves what the browser shows, when HONEYLOFT_TEST_SCREENSHOTS names a folder for it.</summary>
    public void Keep(string name)
    {
        if (Environment.GetEnvironmentVariable("HONEYLOFT_TEST_SCREENSHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            Driver.GetScreenshot().SaveAsFile(Path.Combine(folder, name + ".png"));
        }
    }

    public void Dispose()
    {
        Driver.Quit();
        Driver.Dispose();
        try
        {
            Directory.Delete(_profile, recursive: true);
        }
        catch (IOException)
        {
            // Chromium may still be writing its profile as it exits; the folder is in the temporary directory.
        }
    }
}
