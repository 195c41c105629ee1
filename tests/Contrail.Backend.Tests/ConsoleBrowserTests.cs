/*
 * Drives one Chromium session through the console page, with a fresh seeded backend for each
 * store. The steps share the browser and build on each other: most begin on the page the one
 * before left open, so moving one changes what the next sees. Chart reads a figure's bars and
 * total, Wait holds the test until the address or a file shows that a step took effect, and Shoot
 * saves the screenshots. Script and CSP problems are gathered once, at the end, so that they cover
 * the whole walk.
 */
using OpenQA.Selenium;
using OpenQA.Selenium.Support.UI;
using Xunit.Abstractions;

namespace Contrail.Backend.Tests;

/// <summary>
/// The page in a real browser over the seeded history: the charts' bars and totals, a range link,
/// paging, a CSV download, and a console free of errors and of CSP refusals. Screenshots of each
/// step go to CONTRAIL_SCREENSHOTS (or a temporary folder named in the test's output).
/// </summary>
public sealed class ConsoleBrowserTests(ITestOutputHelper output)
{
    [Theory]
    [MemberData(nameof(Stores.Each), MemberType = typeof(Stores))]
    public async Task The_page_works_in_chromium_without_script_errors_or_csp_refusals(string store)
    {
        await using var backend = await TestBackend.StartAsync(ConsoleSeed.Settings, store: store);
        await ConsoleSeed.SeedAsync(backend);
        using var chromium = SystemChromium.Start();
        var browser = chromium.Driver;
        // An empty variable is treated like an unset one. The temporary folder is not deleted, so
        // the screenshots can still be looked at after the run.
        var shots = Environment.GetEnvironmentVariable("CONTRAIL_SCREENSHOTS") is { Length: > 0 } folder
            ? Directory.CreateDirectory(folder).FullName
            : Directory.CreateTempSubdirectory("contrail-console-shots-").FullName;
        output.WriteLine($"Screenshots in {shots}");

        browser.Navigate().GoToUrl(new Uri(backend.BaseAddress, "?range=7d"));
        Assert.Equal("Contrail stats", browser.Title);
        Shoot(browser, shots, $"{store}-7d");
        // Each pair is the number of bars drawn and the chart's total: here five games spread over
        // two days.
        Assert.Equal((2, "5"), Chart(browser, "games"));
        Assert.Equal((5, "7"), Chart(browser, "events"));
        Assert.Equal((2, "7"), Chart(browser, "vpn"));
        Assert.Equal("5", browser.FindElement(By.CssSelector("#chart-games .total")).Text);
        Assert.Contains("65 reports", browser.FindElement(By.Id("totals")).Text);

        // A range link changes what every chart shows.
        browser.FindElement(By.LinkText("Last 24 h")).Click();
        Wait(browser, () => browser.Url.Contains("range=24h", StringComparison.Ordinal));
        Shoot(browser, shots, $"{store}-24h");
        Assert.Equal((0, "0"), Chart(browser, "games"));
        Assert.Equal((1, "1"), Chart(browser, "coins"));
        Assert.Contains("1 reports", browser.FindElement(By.Id("totals")).Text);

        // Paging through the latest reports of 7 days.
        browser.FindElement(By.LinkText("7 days")).Click();
        Wait(browser, () => browser.Url.Contains("range=7d", StringComparison.Ordinal));
        // The heading is a row too, so 51 means a full page of 50 reports. Page 2 has 16 rows, or
        // 15 reports, and together they make the 65 shown in the totals.
        Assert.Equal(51, browser.FindElements(By.CssSelector("#table-reports tr")).Count);
        browser.FindElement(By.LinkText("Older")).Click();
        Wait(browser, () => browser.Url.Contains("page=2", StringComparison.Ordinal));
        Assert.Equal(16, browser.FindElements(By.CssSelector("#table-reports tr")).Count);
        Assert.Contains("Page 2 of 2.", browser.FindElement(By.CssSelector("p.paging")).Text);
        Shoot(browser, shots, $"{store}-page2");

        // The from–to form, with no script: the browser submits it itself.
        var from = browser.FindElement(By.Name("from"));
        var to = browser.FindElement(By.Name("to"));
        // Setting the values directly, in the same yyyy-MM-dd form the address then carries, keeps
        // the test independent of how the browser would read typed keys.
        browser.ExecuteScript("arguments[0].value = '2026-03-05'; arguments[1].value = '2026-03-05';", from, to);
        browser.FindElement(By.CssSelector("form button")).Click();
        Wait(browser, () => browser.Url.Contains("from=2026-03-05", StringComparison.Ordinal));
        Assert.Equal((1, "55"), Chart(browser, "coins"));

        // A CSV download holds the range's rows.
        browser.Navigate().GoToUrl(new Uri(backend.BaseAddress, "?range=30d"));
        browser.FindElement(By.PartialLinkText("Best scores as CSV")).Click();
        var file = Path.Combine(chromium.Downloads, "contrail-best.csv");
        // The click returns before the download is finished, so the test waits until the file
        // exists and has content.
        Wait(browser, () => File.Exists(file) && new FileInfo(file).Length > 0);
        Assert.Equal(["gaid,Best score,Games", "p1,120,2", "p2,70,1", "p3,5,1"], File.ReadAllText(file).TrimEnd('\r', '\n').Split("\r\n"));

        // The problems are joined into the assertion's message, so a failure shows what the
        // browser logged and not just a count.
        var problems = chromium.ConsoleProblems();
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    /// <summary>
    /// The total comes from the data-total attribute, not from the visible text; a missing
    /// attribute becomes an empty string, which fails the comparison. A missing figure throws.
    /// </summary>
    private static (int Bars, string Total) Chart(IWebDriver browser, string id)
    {
        var figure = browser.FindElement(By.Id("chart-" + id));
        return (figure.FindElements(By.CssSelector("rect.bar")).Count, figure.GetAttribute("data-total") ?? "");
    }

    /// <summary>
    /// Polls the condition for up to 15 seconds and throws on timeout, so a link that leads nowhere
    /// fails at its own step.
    /// </summary>
    private static void Wait(IWebDriver browser, Func<bool> condition) =>
        new WebDriverWait(browser, TimeSpan.FromSeconds(15)).Until(_ => condition());

    private static void Shoot(ITakesScreenshot browser, string folder, string name) =>
        browser.GetScreenshot().SaveAsFile(Path.Combine(folder, name + ".png"));
}
