using System.Collections.Concurrent;
using System.Data.Common;
using System.Net;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Npgsql;
using Microsoft.Extensions.Logging;

namespace Contrail.Backend.Tests;

/// <summary>A real embedded server on a loopback port in a folder of its own, with its log lines caught.</summary>
public sealed class TestBackend : IAsyncDisposable
{
    private readonly ConcurrentQueue<string> _log = new();
    private BackendServer? _server;

    private TestBackend(DirectoryInfo folder)
    {
        Folder = folder.FullName;
        // Raw bytes as they arrive: the tests look at the encoding themselves.
        Http = new HttpClient(new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            MaxConnectionsPerServer = int.MaxValue,
            UseProxy = false,
        })
        {
            Timeout = TimeSpan.FromSeconds(30),
        };
    }

    public string Folder { get; }
    public string DatabasePath => Path.Combine(Folder, "backend.db");
    public HttpClient Http { get; }
    public BackendServer Server => _server ?? throw new InvalidOperationException("Not started.");
    public Uri BaseAddress => Server.BaseAddress;
    public IReadOnlyCollection<string> Log => _log;

    /// <summary>The server's clock: reports and checks are stamped with its time.</summary>
    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 3, 4, 5, 6, 7, 89, TimeSpan.Zero));

    /// <summary>The PostgreSQL connection string when the server stores there, else null (the SQLite file).</summary>
    public string? Postgres { get; private set; }

    /// <param name="prepare">Runs on the empty folder before the server starts (to plant a file).</param>
    /// <param name="store">"sqlite" (the file in the folder) or "postgres" (a schema of its own on the test run's server).</param>
    public static async Task<TestBackend> StartAsync(IDictionary<string, string?>? settings = null, Action<string>? prepare = null, string store = "sqlite")
    {
        var backend = new TestBackend(Directory.CreateTempSubdirectory("contrail-backend-test-"));
        try
        {
            prepare?.Invoke(backend.Folder);
            if (store == "postgres")
            {
                backend.Postgres = await TestPostgres.NewSchemaAsync();
            }

            await backend.StartServerAsync(settings);
            return backend;
        }
        catch
        {
            await backend.DisposeAsync();
            throw;
        }
    }

    /// <summary>"{folder}" in a setting's value stands for the test's folder.</summary>
    public async Task StartServerAsync(IDictionary<string, string?>? settings = null)
    {
        var values = new Dictionary<string, string?>
        {
            ["Backend:DataDirectory"] = Folder,
            ["Consent:ContactEmail"] = "data-protection@example.org",
            ["Logging:LogLevel:Default"] = "Information",
        };
        if (Postgres is not null)
        {
            values["Backend:Database"] = Postgres;
        }

        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
        {
            values[key] = value?.Replace("{folder}", Folder, StringComparison.Ordinal);
        }

        if (values.GetValueOrDefault("Backend:Database") is { } database && PostgresSettings.IsConnectionString(database))
        {
            Postgres = database;
        }

        var configuration = new ConfigurationBuilder().AddInMemoryCollection(values).Build();
        _server = await BackendServer.StartAsync(
            configuration,
            (level, category, message) => _log.Enqueue($"{level} {category}: {message}"),
            builder => builder.Services.AddSingleton<TimeProvider>(Clock),
            CancellationToken.None);
    }

    /// <summary>Stops the server: everything it had waiting is committed when this returns.</summary>
    public async Task StopServerAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
            _server = null;
        }
    }

    public Task<HttpResponseMessage> GetAsync(string relative, Action<HttpRequestMessage>? prepare = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, new Uri(BaseAddress, relative));
        prepare?.Invoke(request);
        return Http.SendAsync(request);
    }

    /// <summary>
    /// Rows of a query on the store, read with a connection of our own (the server may still run);
    /// whole numbers come back as long from either store.
    /// </summary>
    public List<object?[]> Query(string sql)
    {
        using DbConnection connection = Postgres is null
            ? new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString())
            : new NpgsqlConnection(Postgres);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<object?[]>();
        while (reader.Read())
        {
            var row = new object?[reader.FieldCount];
            for (var i = 0; i < row.Length; i++)
            {
                row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i) switch
                {
                    int number => (long)number,
                    short number => (long)number,
                    var value => value,
                };
            }

            rows.Add(row);
        }

        return rows;
    }

    public async ValueTask DisposeAsync()
    {
        await StopServerAsync();
        Http.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A test that locked a file leaves the folder to the system's temporary cleanup.
        }
    }

    public static bool IsError(string line) => line.StartsWith(nameof(LogLevel.Error), StringComparison.Ordinal);
}
