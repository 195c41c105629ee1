using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Contrail.Backend;

/// <summary>
/// The maker's servers in one process: the two consent documents, the VPN check and the progress
/// stats with their overview page. Embedded in the game it listens on 127.0.0.1 with a free port;
/// alone it listens where <c>--urls</c> says. Kestrel is run directly, without a web host around
/// it: inside the game every assembly and service the server loads stays resident for the whole
/// run, so it loads only what answering five fixed paths needs.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);

    private readonly KestrelServer _server;
    private readonly StatsStore _store;
    private readonly ILoggerFactory _loggers;
    private int _disposed;

    private BackendServer(KestrelServer server, StatsStore store, ILoggerFactory loggers, Uri baseAddress)
    {
        _server = server;
        _store = store;
        _loggers = loggers;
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

        var loggers = BackendLogging.Create(settings, log, console: !embedded);
        var kestrel = new KestrelServerOptions { AddServerHeader = false };
        var limits = kestrel.Limits;
        limits.MaxRequestLineSize = RequestLimits.MaxRequestLineSize;
        limits.MaxRequestHeadersTotalSize = RequestLimits.MaxRequestHeadersTotalSize;
        limits.MaxRequestHeaderCount = RequestLimits.MaxRequestHeaderCount;
        limits.MaxRequestBodySize = RequestLimits.MaxRequestBodySize;
        limits.MaxConcurrentConnections = options.MaxConnections;
        limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
        limits.KeepAliveTimeout = TimeSpan.FromSeconds(60);
        // A burst of a thousand connections must not find the accept queue full.
        var sockets = new SocketTransportOptions { Backlog = 2048 };
        var server = new KestrelServer(Options.Create(kestrel), new SocketTransportFactory(Options.Create(sockets), loggers), loggers);
        var addresses = server.Features.GetRequiredFeature<IServerAddressesFeature>().Addresses;
        foreach (var url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            addresses.Add(url);
        }

        var store = new StatsStore(options, loggers.CreateLogger("Contrail.Backend.Stats"));
        var endpoints = new BackendEndpoints(options, makerDocument, publisherDocument, store, loggers.CreateLogger("Contrail.Backend.Requests"), TimeProvider.System);
        try
        {
            await server.StartAsync(new BackendApplication(endpoints.Handle), cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            server.Dispose();
            await store.DisposeAsync().ConfigureAwait(false);
            loggers.Dispose();
            throw;
        }

        var address = addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("The server started without an address.");
        var baseAddress = new Uri(address.EndsWith('/') ? address : address + "/");
        var startLog = loggers.CreateLogger("Contrail.Backend");
        startLog.LogInformation(
            "Backend listening on {Address}; stats in {Database}; consent documents: {Maker}, {Publisher}; {Allowed} advertising id(s) allowed through the VPN check.",
            baseAddress, options.DatabasePath, makerDocument.Source, publisherDocument.Source, options.VpnAllowedIds.Count);
        return new BackendServer(server, store, loggers, baseAddress);
    }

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
                await _server.StopAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Requests still open after the grace period are cut; their reports are committed below.
            }
        }

        _server.Dispose();
        await _store.DisposeAsync().ConfigureAwait(false);
        _loggers.Dispose();
    }
}
