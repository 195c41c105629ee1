using System.Text;
using Contrail.Engine.Logging;
using Contrail.Platform;
using Contrail.Platform.Local.Http;

namespace Contrail.Platform.Local.RemoteConfig;

/// <summary>
/// The remote configuration read from a JSON document at a configured http(s) address or file, so
/// that intervals, caps and placements can be changed without rebuilding. A fetch runs on a worker
/// task with a time-out; a document that cannot be read or is not a JSON object fails the fetch
/// (logged), and the defaults go on answering. Safe to call from any thread.
/// </summary>
public sealed class DocumentRemoteConfigService : IRemoteConfigService, IDisposable
{
    /// <summary>A larger document is refused: the values are a few dozen short strings.</summary>
    public const int MaximumDocumentBytes = 1 << 20;

    private readonly Lock _gate = new();
    private readonly RemoteConfigSource _source;
    private readonly TimeSpan _timeout;
    private readonly IHttpService _http;
    private readonly HttpService? _ownedHttp;
    private readonly TimeProvider _clock;
    private readonly RemoteConfigValueSet _values = new();
    private RemoteConfigFetchInfo _info = RemoteConfigFetchInfo.NotFetched;
    private DateTime _lastSuccess = DateTime.MinValue;

    /// <param name="settings">Validated settings.</param>
    /// <param name="baseDirectory">Where a relative file path starts; the current folder when null.</param>
    /// <param name="http">The program's HTTP service (not disposed here); one of its own when null.</param>
    /// <param name="clock">The wall clock of fetch times and cache ages; the machine's when null.</param>
    public DocumentRemoteConfigService(RemoteConfigSettings settings, string? baseDirectory = null, IHttpService? http = null, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var errors = settings.Validate();
        if (errors.Count > 0)
        {
            throw new ArgumentException(string.Join(Environment.NewLine, errors), nameof(settings));
        }

        RemoteConfigSource.TryParse(settings.Source, baseDirectory ?? Environment.CurrentDirectory, out _source);
        _timeout = TimeSpan.FromSeconds(settings.TimeoutSeconds);
        _ownedHttp = http is null ? new HttpService() : null;
        _http = http ?? _ownedHttp!;
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>The source as the log shows it.</summary>
    public string SourceDisplay => _source.Display;

    public RemoteConfigFetchInfo Info
    {
        get
        {
            lock (_gate)
            {
                return _info;
            }
        }
    }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults)
    {
        _values.SetDefaults(defaults);
        return Task.CompletedTask;
    }

    /// <summary>Reads the document on a worker task. Ends faulted when it cannot be read or used, with the failure in <see cref="Info"/>.</summary>
    public Task FetchAsync(TimeSpan cacheExpiration) => Task.Run(() => FetchCoreAsync(cacheExpiration));

    public Task ActivateAsync()
    {
        _values.Activate();
        return Task.CompletedTask;
    }

    public RemoteConfigValue GetValue(string key) => _values.GetValue(key);

    public void Dispose()
    {
        _ownedHttp?.Dispose();
    }

    private async Task FetchCoreAsync(TimeSpan cacheExpiration)
    {
        lock (_gate)
        {
            if (cacheExpiration > TimeSpan.Zero && _lastSuccess != DateTime.MinValue && _clock.GetUtcNow().UtcDateTime - _lastSuccess < cacheExpiration)
            {
                // Fresh enough: the last values stand, as if fetched again.
                _info = _info with { LastFetchStatus = RemoteConfigFetchStatus.Success, LastFetchFailureReason = RemoteConfigFailureReason.None };
                return;
            }

            _info = _info with { LastFetchStatus = RemoteConfigFetchStatus.Pending, LastFetchFailureReason = RemoteConfigFailureReason.None };
        }

        Dictionary<string, string> values;
        try
        {
            values = _source.IsNone ? [] : RemoteConfigDocument.Parse(await ReadAsync().ConfigureAwait(false));
        }
        catch (Exception e)
        {
            Log.Warning(RemoteConfigDocument.LogPrefix + "could not use " + _source.Display + ": " + e.Message + " The defaults stay in use.");
            lock (_gate)
            {
                _info = _info with { LastFetchStatus = RemoteConfigFetchStatus.Failure, LastFetchFailureReason = RemoteConfigFailureReason.Error };
            }

            throw;
        }

        var now = _clock.GetUtcNow().UtcDateTime;
        lock (_gate)
        {
            _values.SetFetched(values);
            _lastSuccess = now;
            _info = new RemoteConfigFetchInfo(RemoteConfigFetchStatus.Success, RemoteConfigFailureReason.None, now, DateTime.MinValue);
        }

        Log.Info(RemoteConfigDocument.LogPrefix + values.Count + " values read from " + _source.Display + ".");
    }

    private async Task<string> ReadAsync()
    {
        using var timeout = new CancellationTokenSource(_timeout);
        try
        {
            return _source.Address is { } address
                ? await ReadAddressAsync(address, timeout.Token).ConfigureAwait(false)
                : await ReadFileAsync(_source.FilePath!, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (timeout.IsCancellationRequested)
        {
            throw new TimeoutException($"no answer within {_timeout.TotalSeconds} seconds.", e);
        }
    }

    private async Task<string> ReadAddressAsync(Uri address, CancellationToken cancel)
    {
        var result = await _http.GetAsync(
            new HttpRequest(address.AbsoluteUri) { Timeout = _timeout, MaxBodyBytes = MaximumDocumentBytes, Setting = "RemoteConfig:Source" },
            cancel).ConfigureAwait(false);
        return result.Outcome switch
        {
            HttpOutcome.Completed when result.IsSuccess => result.Body,
            HttpOutcome.Completed => throw new HttpRequestException($"the server answered {result.StatusCode} {ReasonPhrase(result.StatusCode)}."),
            // The only one who cancels is the fetch's own time-out, which may fire first.
            HttpOutcome.TimedOut or HttpOutcome.Cancelled => throw new TimeoutException($"no answer within {_timeout.TotalSeconds} seconds."),
            HttpOutcome.TooLarge => throw new InvalidDataException($"the document is larger than {MaximumDocumentBytes} bytes."),
            _ => throw new HttpRequestException(result.Error),
        };
    }

    /// <summary>The standard phrase of a status ("Internal Server Error" for 500), as the log has always shown it.</summary>
    private static string? ReasonPhrase(int status)
    {
        using var standard = new HttpResponseMessage((System.Net.HttpStatusCode)status);
        return standard.ReasonPhrase;
    }

    private static async Task<string> ReadFileAsync(string path, CancellationToken cancel)
    {
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, useAsync: true);
        return await ReadBoundedAsync(stream, cancel).ConfigureAwait(false);
    }

    private static async Task<string> ReadBoundedAsync(Stream stream, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaximumDocumentBytes)
            {
                throw new InvalidDataException($"the document is larger than {MaximumDocumentBytes} bytes.");
            }

            buffer.Write(chunk, 0, read);
        }

        // UTF-8, with or without a byte order mark.
        return new UTF8Encoding(false, true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length).TrimStart('\uFEFF');
    }
}
