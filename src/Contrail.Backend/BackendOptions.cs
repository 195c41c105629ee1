using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Contrail.Backend;

/// <summary>
/// The backend's settings, read by hand from configuration: binding by reflection would cost the
/// embedded start-up more than the handful of values is worth.
/// </summary>
public sealed record BackendOptions
{
    public required string DatabasePath { get; init; }
    public string? ConsentDocumentPath { get; init; }
    public string? PublisherConsentDocumentPath { get; init; }
    public required IReadOnlySet<string> VpnAllowedIds { get; init; }
    public required string ContactEmail { get; init; }
    public int BusyTimeoutMilliseconds { get; init; } = 5000;
    public TimeSpan ReopenInterval { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>0 = no cap beyond the disk itself.</summary>
    public long MaxDatabaseMegabytes { get; init; }

    public int MaxConnections { get; init; } = 4096;

    /// <summary>The overview page lists players' advertising ids: by default only this machine may see it.</summary>
    public bool DashboardAllowRemote { get; init; }

    /// <summary>
    /// False (the default, SQLite's synchronous NORMAL): a report is in the file, and survives a
    /// crash of the server, before its request is answered; the file is flushed to the disk at
    /// checkpoints. True (FULL): every commit is also flushed before the answer, so it survives a
    /// power cut, at about half the reports per second.
    /// </summary>
    public bool FlushEachCommit { get; init; }

    public static BackendOptions From(IConfiguration configuration)
    {
        var backend = configuration.GetSection("Backend");

        var database = Text(backend["Database"]);
        if (database is null)
        {
            var folder = Text(backend["DataDirectory"]) ?? Text(configuration["Data:Directory"]) ?? DefaultDataFolder();
            database = Path.Combine(folder, "backend.db");
        }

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

        return new BackendOptions
        {
            DatabasePath = Path.GetFullPath(database),
            ConsentDocumentPath = Text(backend["ConsentDocument"]),
            PublisherConsentDocumentPath = Text(backend["PublisherConsentDocument"]),
            VpnAllowedIds = allowed,
            ContactEmail = Text(configuration["Consent:ContactEmail"])
                ?? throw new BackendSettingsException("Consent:ContactEmail is empty: the consent text needs a contact address."),
            BusyTimeoutMilliseconds = Number(backend, "BusyTimeoutMilliseconds", 5000, 0, 600_000),
            ReopenInterval = TimeSpan.FromSeconds(Number(backend, "ReopenIntervalSeconds", 5, 0, 3600)),
            MaxDatabaseMegabytes = Number(backend, "MaxDatabaseMegabytes", 0, 0, 1_000_000),
            MaxConnections = Number(backend, "MaxConnections", 4096, 16, 1_000_000),
            DashboardAllowRemote = Flag(backend, "DashboardAllowRemote"),
            FlushEachCommit = Text(backend["Synchronous"]) switch
            {
                null => false,
                { } mode when mode.Equals("Full", StringComparison.OrdinalIgnoreCase) => true,
                { } mode when mode.Equals("Normal", StringComparison.OrdinalIgnoreCase) => false,
                { } mode => throw new BackendSettingsException($"Backend:Synchronous is '{mode}': expected Full or Normal."),
            },
        };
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
