using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;

namespace Contrail.Backend;

/// <summary>
/// The server run inside another program (tests, tools): the same application as the program
/// run alone, on 127.0.0.1 with a free port unless <c>Backend:Urls</c> says otherwise, its log
/// entries handed to the caller.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _disposed;

    private BackendServer(WebApplication app, BackendOptions options)
    {
        _app = app;
        Options = options;
        BaseAddress = BackendHost.BaseAddressOf(app);
    }

    /// <summary>Where the server answers, ending in "/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>The SQLite file of reports and checks, or the PostgreSQL database's description.</summary>
    public string DatabasePath => Options.StoreName;

    internal BackendOptions Options { get; }

    /// <summary>
    /// Starts the server. <paramref name="configuration"/> is laid over the server's defaults. The
    /// task completes once the socket listens, and fails with <see cref="BackendSettingsException"/>
    /// for unusable settings.
    /// </summary>
    public static Task<BackendServer> StartAsync(IConfiguration configuration, BackendLog? log = null, CancellationToken cancellationToken = default) =>
        StartAsync(configuration, log, configure: null, cancellationToken);

    internal static Task<BackendServer> StartAsync(IConfiguration configuration, BackendLog? log, Action<WebApplicationBuilder>? configure, CancellationToken cancellationToken) =>
        Task.Run(
            async () =>
            {
                var (app, options) = BackendHost.Build([], configuration, log ?? (static (_, _, _) => { }), configure);
                try
                {
                    await app.StartAsync(cancellationToken).ConfigureAwait(false);
                    return new BackendServer(app, options);
                }
                catch
                {
                    await app.DisposeAsync().ConfigureAwait(false);
                    throw;
                }
            },
            cancellationToken);

    /// <summary>Stops listening, lets running requests finish, commits every waiting report and closes the store.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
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

        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
