using Contrail.Backend;
using Contrail.Engine.Logging;
using Microsoft.Extensions.Configuration;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Contrail.Desktop.Hosting;

/// <summary>
/// The maker's servers inside the game's process, on 127.0.0.1 with a free port. <see cref="Begin"/>
/// returns at once: the server is built and bound on the thread pool, and <see cref="BaseAddress"/>
/// completes when it listens (with null when it could not start, said in the log). The window
/// begins it once its first frame is drawn, so that building the server (mostly compiling it) does
/// not compete with the first frame; until then requests wait for the address like any slow
/// network. Its log lines go to the game's log under their own categories.
/// </summary>
internal sealed class EmbeddedBackend : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource<Uri?> _address = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly IConfiguration _configuration;
    private Task<BackendServer>? _server;
    private int _begun;

    private EmbeddedBackend(IConfiguration configuration)
    {
        _configuration = configuration;
    }

    public Task<Uri?> BaseAddress => _address.Task;

    /// <summary>Starts the server (once; later calls do nothing).</summary>
    public void Begin()
    {
        if (Interlocked.Exchange(ref _begun, 1) != 0)
        {
            return;
        }

        _server = BackendServer.StartAsync(_configuration, Forward, _stop.Token);
        _server.ContinueWith(
            task =>
            {
                if (task.IsCompletedSuccessfully)
                {
                    _address.TrySetResult(task.Result.BaseAddress);
                    return;
                }

                if (_stop.IsCancellationRequested && (task.IsCanceled || task.Exception?.GetBaseException() is OperationCanceledException))
                {
                    // The run ended before the server listened (a run of a few frames): nothing failed.
                    Log.Info("The maker's servers: the run ended before they were listening.");
                    _address.TrySetResult(null);
                    return;
                }

                var reason = task.Exception?.GetBaseException().Message ?? "the start was cancelled";
                Log.Error("The maker's servers could not start inside the game: " + reason + " Consent texts and the VPN check are unavailable in this run.");
                _address.TrySetResult(null);
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>The server with the game's settings, not started yet; its data file goes into <paramref name="dataFolder"/> unless the settings say otherwise.</summary>
    public static EmbeddedBackend Create(IConfiguration configuration, string dataFolder)
    {
        var settings = new ConfigurationBuilder()
            .AddConfiguration(configuration)
            .AddInMemoryCollection(new Dictionary<string, string?> { ["Data:Directory"] = dataFolder })
            .Build();
        return new EmbeddedBackend(settings);
    }

    /// <summary>Stops listening and closes the data file; waits for a start still under way first.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        _address.TrySetResult(null);
        if (_server is null)
        {
            _stop.Dispose();
            return;
        }

        try
        {
            var server = _server.GetAwaiter().GetResult();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is OperationCanceledException or BackendSettingsException or IOException or InvalidOperationException)
        {
            // It never started; the reason is in the log already.
        }

        _stop.Dispose();
    }

    private static void Forward(MsLogLevel level, string category, string message)
    {
        var mapped = level switch
        {
            MsLogLevel.Critical or MsLogLevel.Error => LogLevel.Error,
            MsLogLevel.Warning => LogLevel.Warning,
            _ => LogLevel.Info,
        };
        Log.Write(category, mapped, message);
    }
}
