using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Contrail.Backend;

/// <summary>
/// The maker's servers in one process: the two consent documents, the VPN check and the progress
/// stats with their overview page. Embedded in the game it listens on 127.0.0.1 with a free port;
/// alone it listens where <c>--urls</c> says.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);

    private readonly WebApplication _app;
    private readonly StatsStore _store;
    private int _disposed;

    private BackendServer(WebApplication app, StatsStore store, Uri baseAddress)
    {
        _app = app;
        _store = store;
        BaseAddress = baseAddress;
    }

    /// <summary>Where the server answers, ending in "/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>The SQLite file of reports and checks.</summary>
    public string DatabasePath => _store.DatabasePath;

    /// <summary>
    /// Starts the server inside another program. <paramref name="configuration"/> is laid over the
    /// server's defaults; <c>Backend:Urls</c> chooses the address (default: 127.0.0.1, a free port).
    /// The call returns at once: building the server (the first time in a process, mostly the JIT)
    /// runs on the thread pool, and the task completes once the socket listens. The database opens
    /// on the writer's own thread, so a slow or bad file never holds anything up. The task fails
    /// with <see cref="BackendSettingsException"/> for unusable settings.
    /// </summary>
    public static Task<BackendServer> StartAsync(IConfiguration configuration, BackendLog? log = null, CancellationToken cancellationToken = default) =>
        Task.Run(
            () =>
            {
                var settings = BackendConfiguration.WithDefaults(configuration);
                var urls = settings["Backend:Urls"] is { Length: > 0 } given ? given : "http://127.0.0.1:0";
                return StartCoreAsync(settings, urls, embedded: true, log, cancellationToken);
            },
            cancellationToken);

    internal static async Task<BackendServer> StartCoreAsync(IConfiguration settings, string urls, bool embedded, BackendLog? log, CancellationToken cancellationToken)
    {
        var options = BackendOptions.From(settings);
        var makerDocument = options.ConsentDocumentPath is { } makerPath
            ? ConsentDocument.FromFile(makerPath, "Backend:ConsentDocument")
            : ConsentDocument.Default(options.ContactEmail);
        var publisherDocument = options.PublisherConsentDocumentPath is { } publisherPath
            ? ConsentDocument.FromFile(publisherPath, "Backend:PublisherConsentDocument")
            : makerDocument.Source == "built-in" ? makerDocument : ConsentDocument.Default(options.ContactEmail);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(BackendServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Only the settings we were given: an embedding host's own appsettings.json is not ours to read.
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddConfiguration(settings);

        builder.Logging.ClearProviders();
        builder.Logging.AddConfiguration(builder.Configuration.GetSection("Logging"));
        if (log is not null)
        {
            builder.Logging.AddProvider(new CallbackLoggerProvider(log));
        }
        else if (!embedded)
        {
            builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
        }

        if (embedded)
        {
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        }

        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = StopTimeout);
        builder.WebHost.UseUrls(urls);
        // A burst of a thousand connections must not find the accept queue full.
        builder.WebHost.UseSockets(sockets => sockets.Backlog = 2048);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            var limits = kestrel.Limits;
            limits.MaxRequestLineSize = RequestLimits.MaxRequestLineSize;
            limits.MaxRequestHeadersTotalSize = RequestLimits.MaxRequestHeadersTotalSize;
            limits.MaxRequestHeaderCount = RequestLimits.MaxRequestHeaderCount;
            limits.MaxRequestBodySize = RequestLimits.MaxRequestBodySize;
            limits.MaxConcurrentConnections = options.MaxConnections;
            limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            limits.KeepAliveTimeout = TimeSpan.FromSeconds(60);
        });

        var app = builder.Build();
        var loggers = app.Services.GetRequiredService<ILoggerFactory>();
        var store = new StatsStore(options, loggers.CreateLogger("Contrail.Backend.Stats"));
        var endpoints = new BackendEndpoints(options, makerDocument, publisherDocument, store, loggers.CreateLogger("Contrail.Backend.Requests"), TimeProvider.System);
        app.MapGet(BackendEndpoints.MakerDocumentPath, endpoints.MakerDocument);
        app.MapGet(BackendEndpoints.PublisherDocumentPath, endpoints.PublisherDocument);
        app.MapGet(BackendEndpoints.VpnCheckPath, endpoints.VpnCheck);
        app.MapGet(BackendEndpoints.ProgressPath, endpoints.Progress);
        app.MapGet("/", endpoints.Dashboard);

        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await store.DisposeAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("The server started without an address.");
        var baseAddress = new Uri(address.EndsWith('/') ? address : address + "/");
        var startLog = loggers.CreateLogger("Contrail.Backend");
        startLog.LogInformation(
            "Backend listening on {Address}; stats in {Database}; consent documents: {Maker}, {Publisher}; {Allowed} advertising id(s) allowed through the VPN check.",
            baseAddress, options.DatabasePath, makerDocument.Source, publisherDocument.Source, options.VpnAllowedIds.Count);
        return new BackendServer(app, store, baseAddress);
    }

    /// <summary>Running alone: until Ctrl+C or SIGTERM.</summary>
    internal Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    /// <summary>Stops listening, lets running requests finish, commits every waiting report and closes the file.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        using (var timeout = new CancellationTokenSource(StopTimeout))
        {
            try
            {
                await _app.StopAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Requests still open after the grace period are cut; their reports are committed below.
            }
        }

        await _store.DisposeAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
