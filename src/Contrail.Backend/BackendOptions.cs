using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Contrail.Backend;

/// <summary>
/// The backend's settings, read and checked once at start; an unusable value is a
/// <see cref="BackendSettingsException"/> naming its key.
/// </summary>
public sealed record BackendOptions
{
    /// <summary>The SQLite file, or null when <see cref="PostgresConnectionString"/> names a PostgreSQL database.</summary>
    public string? DatabasePath { get; init; }

    /// <summary>Set when <c>Backend:Database</c> is a connection string (<c>Host=...;Database=...</c>) instead of a file path.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>The store as shown on the page and in log lines: the file, or the server and database without any password.</summary>
    public required string StoreName { get; init; }
    public string? ConsentDocumentPath { get; init; }
    public string? PublisherConsentDocumentPath { get; init; }
    public required IReadOnlySet<string> VpnAllowedIds { get; init; }
    public required string ContactEmail { get; init; }
    public int BusyTimeoutMilliseconds { get; init; } = 5000;
    public TimeSpan ReopenInterval { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>0 = no cap beyond the disk itself.</summary>
    public long MaxDatabaseMegabytes { get; init; }

    public int MaxConnections { get; init; } = 4096;

    /// <summary>Open connections one client address may hold; more are closed at once, so one client cannot take them all.</summary>
    public int MaxConnectionsPerClient { get; init; } = 1024;

    /// <summary>How long a client may take to send its request headers.</summary>
    public TimeSpan RequestHeadersTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long an idle kept-alive connection stays open.</summary>
    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Progress reports a client address may send per second on average; 0 = no limit.</summary>
    public int ReportsPerClientPerSecond { get; init; } = 50;

    /// <summary>Reports a client may send at once above the average before it is answered 429.</summary>
    public int ReportBurstPerClient { get; init; } = 200;

    /// <summary>Overview pages built at once by this process; more wait for one of them.</summary>
    public int MaxPageQueries { get; init; } = 2;

    /// <summary>The host names answered; a request naming any other is refused with 400.</summary>
    public required IReadOnlyList<string> AllowedHosts { get; init; }

    /// <summary>The overview page lists players' advertising ids: by default only this machine may see it.</summary>
    public bool DashboardAllowRemote { get; init; }

    /// <summary>What another machine must send to see the page; required when the page is opened to others.</summary>
    public DashboardToken? DashboardToken { get; init; }

    /// <summary>
    /// False (the default, SQLite's synchronous NORMAL): a report is in the file, and survives a
    /// crash of the server, before its request is answered; the file is flushed to the disk at
    /// checkpoints. True (FULL): every commit is also flushed before the answer, so it survives a
    /// power cut, at about half the reports per second.
    /// </summary>
    public bool FlushEachCommit { get; init; }

    /// <summary>Where Kestrel listens, each checked: never wider than asked.</summary>
    public required IReadOnlyList<Uri> Urls { get; init; }

    /// <param name="fallbackUrls">The address when neither <c>Backend:Urls</c> nor <c>urls</c> is set.</param>
    public static BackendOptions From(IConfiguration configuration, string fallbackUrls = "http://127.0.0.1:0")
    {
        var urls = ListenAddresses.From(configuration, fallbackUrls);
        var backend = configuration.GetSection("Backend");

        var database = Text(backend["Database"]);
        string? postgres = null;
        if (database is not null && PostgresSettings.IsConnectionString(database))
        {
            postgres = database;
            database = null;
        }
        else if (database is null)
        {
            var folder = Text(backend["DataDirectory"]) ?? Text(configuration["Data:Directory"]) ?? DefaultDataFolder();
            database = Path.Combine(folder, "backend.db");
        }

        string? path = database is null ? null : Path.GetFullPath(database);

        var allowed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var child in backend.GetSection("VpnAllowedIds").GetChildren())
        {
            if (Text(child.Value) is { } id)
            {
                allowed.Add(id);
            }
        }

        // A single value (from the environment or the command line) may list several ids.
        if (Text(backend["VpnAllowedIds"]) is { } list)
        {
            foreach (var id in list.Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                allowed.Add(id);
            }
        }

        var allowRemote = Flag(backend, "DashboardAllowRemote");
        DashboardToken? token = null;
        if (Text(backend["DashboardToken"]) is { } secret)
        {
            token = secret.Length >= DashboardToken.MinLength
                ? new DashboardToken(secret)
                : throw new BackendSettingsException($"Backend:DashboardToken is too short: use at least {DashboardToken.MinLength} characters (a random one, for example from 'openssl rand -hex 24').");
        }
        else if (allowRemote)
        {
            throw new BackendSettingsException("Backend:DashboardAllowRemote is true but Backend:DashboardToken is empty: the page lists players' advertising ids and is opened to other machines only with a token.");
        }

        return new BackendOptions
        {
            DatabasePath = path,
            PostgresConnectionString = postgres,
            StoreName = path ?? PostgresSettings.Describe(postgres!),
            ConsentDocumentPath = Text(backend["ConsentDocument"]),
            PublisherConsentDocumentPath = Text(backend["PublisherConsentDocument"]),
            VpnAllowedIds = allowed,
            ContactEmail = Text(configuration["Consent:ContactEmail"])
                ?? throw new BackendSettingsException("Consent:ContactEmail is empty: the consent text needs a contact address."),
            BusyTimeoutMilliseconds = Number(backend, "BusyTimeoutMilliseconds", 5000, 0, 600_000),
            ReopenInterval = TimeSpan.FromSeconds(Number(backend, "ReopenIntervalSeconds", 5, 0, 3600)),
            MaxDatabaseMegabytes = Number(backend, "MaxDatabaseMegabytes", 0, 0, 1_000_000),
            MaxConnections = Number(backend, "MaxConnections", 4096, 16, 1_000_000),
            DashboardAllowRemote = allowRemote,
            DashboardToken = token,
            MaxConnectionsPerClient = Number(backend, "MaxConnectionsPerClient", 1024, 1, 1_000_000),
            RequestHeadersTimeout = TimeSpan.FromSeconds(Number(backend, "RequestHeadersTimeoutSeconds", 5, 1, 600)),
            KeepAliveTimeout = TimeSpan.FromSeconds(Number(backend, "KeepAliveTimeoutSeconds", 15, 1, 3600)),
            ReportsPerClientPerSecond = Number(backend, "ReportsPerClientPerSecond", 50, 0, 1_000_000),
            ReportBurstPerClient = Number(backend, "ReportBurstPerClient", 200, 1, 1_000_000),
            MaxPageQueries = Number(backend, "MaxPageQueries", 2, 1, 64),
            AllowedHosts = HostNames(backend, urls),
            Urls = urls,
            FlushEachCommit = Text(backend["Synchronous"]) switch
            {
                null => false,
                { } mode when mode.Equals("Full", StringComparison.OrdinalIgnoreCase) => true,
                { } mode when mode.Equals("Normal", StringComparison.OrdinalIgnoreCase) => false,
                { } mode => throw new BackendSettingsException($"Backend:Synchronous is '{mode}': expected Full or Normal."),
            },
        };
    }

    /// <summary>
    /// <c>Backend:AllowedHosts</c> (names separated by ';' or ','; "*" answers any), else the
    /// loopback names and every host named in the listening addresses.
    /// </summary>
    private static IReadOnlyList<string> HostNames(IConfigurationSection backend, IReadOnlyList<Uri> listening)
    {
        if (Text(backend["AllowedHosts"]) is { } configured)
        {
            return configured.Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }

        var names = new List<string> { "localhost", "127.0.0.1", "[::1]" };
        foreach (var address in listening)
        {
            if (!ListenAddresses.IsWildcard(address) && !names.Contains(address.Host, StringComparer.OrdinalIgnoreCase))
            {
                names.Add(address.Host);
            }
        }

        return names;
    }

    private static string? Text(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();

    private static bool Flag(IConfigurationSection section, string key) =>
        Text(section[key]) switch
        {
            null => false,
            { } raw when bool.TryParse(raw, out var value) => value,
            { } raw => throw new BackendSettingsException($"Backend:{key} is '{raw}': expected true or false."),
        };

    private static int Number(IConfigurationSection section, string key, int fallback, int min, int max)
    {
        var raw = Text(section[key]);
        if (raw is null)
        {
            return fallback;
        }

        if (!int.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
        {
            throw new BackendSettingsException($"Backend:{key} is '{raw}': expected a whole number from {min} to {max}.");
        }

        return value;
    }

    /// <summary>The game's per-user data folder, so that by default its server keeps its file beside the game's.</summary>
    private static string DefaultDataFolder()
    {
        if (OperatingSystem.IsLinux())
        {
            var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrWhiteSpace(dataHome) || !Path.IsPathRooted(dataHome))
            {
                dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            }

            return Path.Combine(dataHome, "contrail");
        }

        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Contrail");
    }
}
