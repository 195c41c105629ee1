using Contrail.Backend;
using Contrail.Engine.Logging;
using Microsoft.Extensions.Configuration;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Contrail.Desktop.Hosting;

/// <summary>
/// The maker's servers inside the game's process, on 127.0.0.1 with a free port. Starting returns at
/// once: the server is built and bound on the thread pool while the first frames are drawn, and
/// <see cref="BaseAddress"/> completes when it listens (with null when it could not start, said in
/// the log). Its log lines go to the game's log under their own categories.
/// </summary>
internal sealed class EmbeddedBackend : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly Task<BackendServer> _server;

    private EmbeddedBackend(IConfiguration configuration)
    {
        _server = BackendServer.StartAsync(configuration, Forward, _stop.Token);
        BaseAddress = _server.ContinueWith(
            task =>
            {
                if (task.IsCompletedSuccessfully)
                {
                    return task.Result.BaseAddress;
                }

                var reason = task.Exception?.GetBaseException().Message ?? "the start was cancelled";
                Log.Error("The maker's servers could not start inside the game: " + reason + " Consent texts and the VPN check are unavailable in this run.");
                return (Uri?)null;
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    public Task<Uri?> BaseAddress { get; }

    /// <summary>Starts the server with the game's settings; its data file goes into <paramref name="dataFolder"/> unless the settings say otherwise.</summary>
    public static EmbeddedBackend Start(IConfiguration configuration, string dataFolder)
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
