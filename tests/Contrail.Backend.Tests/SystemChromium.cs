/*
 * Gives browser tests a running Chromium with a Selenium driver attached. Start looks up both
 * programs before it creates anything, then builds a temporary folder and the options and launches
 * the browser. The returned object owns the browser and the folder, so the caller must dispose it.
 * Tests use Driver for pages, Downloads for saved files and ConsoleProblems for script errors.
 */
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace Contrail.Backend.Tests;

/// <summary>
/// The system's own Chromium (Debian's chromium and chromium-driver packages), driven through its
/// chromedriver, headless, in a fresh profile: nothing is ever downloaded. Found on PATH, or at
/// CONTRAIL_CHROMIUM and CONTRAIL_CHROMEDRIVER.
/// </summary>
public sealed class SystemChromium : IDisposable
{
    /// <summary>
    /// The parent folder of both the browser's user data and Downloads, so deleting it removes the
    /// two together.
    /// </summary>
    private readonly DirectoryInfo _profile;

    private SystemChromium(ChromeDriver driver, DirectoryInfo profile, string downloads)
    {
        Driver = driver;
        _profile = profile;
        Downloads = downloads;
    }

    public ChromeDriver Driver { get; }

    /// <summary>Where the browser saves downloads.</summary>
    public string Downloads { get; }

    public static SystemChromium Start()
    {
        var browser = Find("CONTRAIL_CHROMIUM", "chromium", "chromium-browser")
            ?? throw new InvalidOperationException("No Chromium found: install Debian's packages (apt-get install chromium chromium-driver) or set CONTRAIL_CHROMIUM.");
        var driverPath = Find("CONTRAIL_CHROMEDRIVER", "chromedriver")
            ?? throw new InvalidOperationException("No chromedriver found: install Debian's package (apt-get install chromium-driver) or set CONTRAIL_CHROMEDRIVER.");

        var profile = Directory.CreateTempSubdirectory("contrail-chromium-");
        // Lies inside the temporary folder, so a test has to read a downloaded file before it
        // disposes this object.
        var downloads = Directory.CreateDirectory(Path.Combine(profile.FullName, "downloads")).FullName;
        var options = new ChromeOptions { BinaryLocation = browser };
        options.AddArguments(
            "--headless",
            "--disable-gpu",
            "--no-first-run",
            "--disable-background-networking",
            "--disable-component-update",
            "--disable-sync",
            "--window-size=1280,4000",
            "--user-data-dir=" + Path.Combine(profile.FullName, "profile"));
        if (Environment.IsPrivilegedProcess)
        {
            // Chromium's sandbox refuses to run as root.
            options.AddArgument("--no-sandbox");
        }

        // A fixed folder and no prompt let a download finish by itself; nobody can answer a save
        // dialog in a headless browser.
        options.AddUserProfilePreference("download.default_directory", downloads);
        options.AddUserProfilePreference("download.prompt_for_download", false);
        // Collects console entries of all levels; ConsoleProblems picks out warnings and above
        // afterwards.
        options.SetLoggingPreference(LogType.Browser, OpenQA.Selenium.LogLevel.All);

        // The service takes folder and file name separately, so the path that was found is split.
        // Naming both makes it use exactly this chromedriver.
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(driverPath)!, Path.GetFileName(driverPath));
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        try
        {
            // If the launch throws, the caller gets no object to dispose, so the catch removes the
            // folder itself.
            return new SystemChromium(new ChromeDriver(service, options, TimeSpan.FromSeconds(60)), profile, downloads);
        }
        catch
        {
            profile.Delete(recursive: true);
            throw;
        }
    }

    /// <summary>Every browser console entry at warning level or above since the last call.</summary>
    public List<string> ConsoleProblems() =>
        [.. Driver.Manage().Logs.GetLog(LogType.Browser)
            .Where(e => e.Level >= OpenQA.Selenium.LogLevel.Warning)
            .Select(e => $"{e.Level}: {e.Message}")];

    public void Dispose()
    {
        // The browser has to end before its folder is deleted, because it writes to its profile
        // while it runs.
        Driver.Quit();
        Driver.Dispose();
        try
        {
            _profile.Delete(recursive: true);
        }
        catch (IOException)
        {
            // The browser's last writes; the system's temporary cleanup takes the rest.
        }
    }

    /// <summary>
    /// A variable that is set wins, and if its file is missing this throws instead of falling back
    /// to PATH; an empty one counts as unset. On PATH, folder order goes before name order:
    /// chromium-browser in the first folder beats chromium in the second. Returns null when nothing
    /// is found, which Start turns into an install hint.
    /// </summary>
    private static string? Find(string variable, params string[] names)
    {
        if (Environment.GetEnvironmentVariable(variable) is { Length: > 0 } configured)
        {
            return File.Exists(configured) ? configured : throw new InvalidOperationException($"{variable} is '{configured}', which does not exist.");
        }

        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in names)
            {
                var candidate = Path.Combine(folder, name);
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        return null;
    }
}
