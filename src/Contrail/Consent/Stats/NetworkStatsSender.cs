using System.Collections;
using System.Globalization;
using System.Text;
using Contrail.Consent.Analytics;
using Contrail.Engine.Core;
using Contrail.Platform;
using EngineLog = Contrail.Engine.Logging.Log;

namespace Contrail.Consent.Stats;

/// <summary>
/// Reports the player's progress to the maker's stats server: each report is one GET of
/// "progress?game_id=...&amp;gaid=..." and the report's pairs below the server's base address. The
/// URL is the queued event: it is built once the advertising identifier is known (so it carries the
/// identifier as known then) and sent once the gate lets it through. Every name and value is
/// percent-encoded, so a value holding "&amp;", "=", "#" or a space stays one value; letters and
/// digits are sent as they are. Requests run off the main thread and a routine polls them once per
/// frame; a failed one is logged and dropped, never retried.
/// </summary>
public sealed class NetworkStatsSender : GdprDependAnalyticsService<NetworkStatsSender, string>
{
    public const string NAME = "appspot-stats-sender";

    /// <summary>A report that has not ended by then ends as timed out; no frame ever waits for it.</summary>
    public static readonly TimeSpan REQUEST_TIMEOUT = TimeSpan.FromSeconds(10);

    /// <summary>The answer is only logged; a longer one is not an answer.</summary>
    public const long MAX_ANSWER_BYTES = 16 * 1024;

    private readonly Dictionary<ServerType, string> _serverList = new() { [ServerType.newServer] = string.Empty };

    // Reports made before the server's address is known, in the order they were made.
    private readonly Queue<string> _waitingForServer = new();
    private Task<MakerServerAddresses>? _addresses;
    private bool _isServerKnown;
    private float _timeLastSend;
    private int _scoreDelayed;
    private int _requestsInFlight;

    public IReadOnlyDictionary<ServerType, string> serverList => _serverList;

    public ServerType _server { get; set; } = ServerType.newServer;

    public bool _isCustomIdentifier { get; private set; }

    public string _identifierCustom { get; private set; } = string.Empty;

    public int _scoreMultiplier { get; private set; } = 1;

    public bool _isMultiplierSet { get; private set; }

    public DateTime _multiplierStartsTime { get; private set; }

    public int _multiplierDuration { get; private set; }

    /// <summary>Minimum seconds of game time between cooldown-limited score reports.</summary>
    public float _cooldown { get; set; } = 10f;

    public float timeLastSend => _timeLastSend;

    public int scoreDelayed => _scoreDelayed;

    /// <summary>Drop, instead of adding up, the scores offered during the cooldown.</summary>
    public bool _isIgnoreOnCooldown { get; set; }

    /// <summary>How long one report may take, answer included.</summary>
    public TimeSpan requestTimeout { get; set; } = REQUEST_TIMEOUT;

    /// <summary>Requests sent and not yet ended.</summary>
    public int requestsInFlight => _requestsInFlight;

    /// <summary>Requests sent in this run.</summary>
    public int requestsSent { get; private set; }

    /// <summary>Requests of this run answered with a 2xx status.</summary>
    public int requestsAnswered { get; private set; }

    /// <summary>The identifier reports carry as game_id: the custom one when set, else the app's package identifier.</summary>
    public string AppIdentifier
    {
        get => _isCustomIdentifier ? _identifierCustom : AppServices.Current.PackageIdentifier;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                _isCustomIdentifier = false;
                _identifierCustom = string.Empty;
                Log("Set default identifier: " + AppServices.Current.PackageIdentifier);
                return;
            }

            _isCustomIdentifier = true;
            _identifierCustom = value;
            Log("Set custom identifier: " + value);
        }
    }

    /// <summary>
    /// "name=value" joined by "&amp;", each part percent-encoded (RFC 3986 unreserved characters
    /// stay as they are). Null values are sent empty.
    /// </summary>
    public static string EncodePairs(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        var text = new StringBuilder();
        foreach (var (name, value) in pairs)
        {
            text.Append('&').Append(Escape(name)).Append('=').Append(Escape(value));
        }

        return text.ToString();
    }

    public void SubmitScore(int score, bool isNewRecord = true) =>
        _SubmitEvent(EncodePairs([Pair("score", GetScoreMultiplied(score)), Pair("is_new_record", isNewRecord)]));

    public void SubmitAmount(int amount, bool isNewRecord = true) =>
        _SubmitEvent(EncodePairs([Pair("amount", amount), Pair("is_new_record", isNewRecord)]));

    public void SubmitScoreAmount(int score, int amount, bool isNewRecord = true) =>
        _SubmitEvent(EncodePairs([Pair("score", GetScoreMultiplied(score)), Pair("amount", amount), Pair("is_new_record", isNewRecord)]));

    public void SubmitCustomStats(IEnumerable<KeyValuePair<string, string>> stats, bool isNewRecord = true)
    {
        ArgumentNullException.ThrowIfNull(stats);
        _SubmitEvent(EncodePairs([.. stats, Pair("is_new_record", isNewRecord)]));
    }

    public void SubmitScoreCooldown(int score, bool isNewRecord = true)
    {
        _scoreDelayed += score;
        var elapsed = Time.Time - _timeLastSend;
        if (elapsed > _cooldown)
        {
            Log("SubmitScoreCooldown " + Number(_scoreDelayed));
            _timeLastSend = Time.Time;
            SubmitScore(_scoreDelayed, isNewRecord);
            _scoreDelayed = 0;
            return;
        }

        if (!_isIgnoreOnCooldown)
        {
            Log("Not submit - cooldown: " + Number(elapsed) + " delayed: " + Number(_scoreDelayed));
            return;
        }

        Log("Not submit - cooldown: " + Number(elapsed));
        _scoreDelayed = 0;
    }

    public void SubmitScoreCooldownForced(bool isNewRecord = true)
    {
        Log("Force SubmitScoreCooldown " + Number(_scoreDelayed));
        _timeLastSend = Time.Time;
        if (_scoreDelayed > 0)
        {
            SubmitScore(_scoreDelayed, isNewRecord);
            _scoreDelayed = 0;
        }
    }

    public void SubmitScoreAmountCooldownForced(int amount, bool isNewRecord = true)
    {
        Log("Force SubmitScoreCooldown " + Number(_scoreDelayed));
        _timeLastSend = Time.Time;
        if (_scoreDelayed > 0)
        {
            SubmitScoreAmount(_scoreDelayed, amount, isNewRecord);
            _scoreDelayed = 0;
        }
    }

    /// <summary>A factor for reported scores that ends <paramref name="seconds"/> after now (UTC).</summary>
    public void SetScoreMultiplier(int multiplier, int seconds)
    {
        _scoreMultiplier = multiplier;
        _multiplierDuration = seconds;
        _multiplierStartsTime = WallClock.UtcNow;
        _isMultiplierSet = true;
    }

    /// <summary>A factor for reported scores that does not end.</summary>
    public void SetScoreMultiplier(int multiplier)
    {
        _scoreMultiplier = multiplier;
        _isMultiplierSet = false;
    }

    public int GetScoreMultiplied(int score)
    {
        Log("SCORE " + Number(score) + " MULT " + Number(_scoreMultiplier));
        if (_isMultiplierSet && WallClock.UtcNow > _multiplierStartsTime.AddSeconds(_multiplierDuration))
        {
            _scoreMultiplier = 1;
            _isMultiplierSet = false;
        }

        return score * _scoreMultiplier;
    }

    protected override void Awake()
    {
        _name = NAME;
        base.Awake();
    }

    protected override void AwakeSingleton()
    {
        _timeLastSend = -_cooldown;
        _addresses = MakerServers.Current.Addresses;
        ReadServer();
    }

    protected override void Update()
    {
        // The address of a server started beside the game becomes known a few frames in.
        if (!_isServerKnown && ReadServer())
        {
            while (_waitingForServer.TryDequeue(out var pairs))
            {
                _SubmitKnownServer(pairs);
            }
        }
    }

    protected override void OnInitialization()
    {
    }

    protected override bool CheckConditions() => GAIDGetter.isGaidSet;

    protected override void SendEvent(string name, string parameters) => _Send(parameters);

    private static KeyValuePair<string, string> Pair(string name, int value) => new(name, Number(value));

    private static KeyValuePair<string, string> Pair(string name, bool value) => new(name, value ? "True" : "False");

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Escape(string? text) => string.IsNullOrEmpty(text) ? string.Empty : Uri.EscapeDataString(text);

    private static string ErrorText(HttpResult result)
    {
        if (result.Outcome != HttpOutcome.Completed)
        {
            return result.Error ?? result.Outcome.ToString();
        }

        var reason = Enum.IsDefined((System.Net.HttpStatusCode)result.StatusCode)
            ? " " + SplitWords(((System.Net.HttpStatusCode)result.StatusCode).ToString())
            : string.Empty;
        return "HTTP/1.1 " + Number(result.StatusCode) + reason;
    }

    private static string SplitWords(string name)
    {
        var text = new StringBuilder(name.Length + 4);
        foreach (var c in name)
        {
            if (char.IsUpper(c) && text.Length > 0)
            {
                text.Append(' ');
            }

            text.Append(c);
        }

        return text.ToString();
    }

    private bool ReadServer()
    {
        if (_addresses is not { IsCompleted: true } addresses)
        {
            return false;
        }

        var stats = addresses.IsCompletedSuccessfully ? addresses.Result.Stats : string.Empty;
        _serverList[ServerType.newServer] = stats;
        _isServerKnown = true;
        if (stats.Length == 0)
        {
            EngineLog.Warning("Analytics [" + NAME + "]: no stats server is known (setting Endpoints:Stats); progress reports fail and are dropped.");
        }

        return true;
    }

    private void _SubmitEvent(string pairs)
    {
        if (!_isServerKnown || _waitingForServer.Count > 0)
        {
            _waitingForServer.Enqueue(pairs);
            return;
        }

        _SubmitKnownServer(pairs);
    }

    private void _SubmitKnownServer(string pairs)
    {
        if (GAIDGetter.isGaidSet)
        {
            LogEvent(string.Empty, BuildUrl(pairs));
            return;
        }

        GAIDGetter.ExecuteOnGaid(() =>
        {
            if (this.IsAlive())
            {
                LogEvent(string.Empty, BuildUrl(pairs));
            }
        });
    }

    private string BuildUrl(string pairs)
    {
        var server = _serverList.TryGetValue(_server, out var address) ? address : string.Empty;
        return server + "progress?game_id=" + Escape(AppIdentifier) + "&gaid=" + Escape(GAIDGetter.gaid) + pairs;
    }

    private void _Send(string url)
    {
        // The advertising identifier is personal data: the log keeps only its first characters.
        EngineLog.Info("RequestString = " + MaskedIdentifier(url));
        StartCoroutine(_Request(url));
    }

    /// <summary>The report's address with its "gaid" value cut to its first 4 characters and "****".</summary>
    internal static string MaskedIdentifier(string url)
    {
        const string key = "&gaid=";
        var start = url.IndexOf(key, StringComparison.Ordinal);
        if (start < 0)
        {
            return url;
        }

        start += key.Length;
        var end = url.IndexOf('&', start);
        end = end < 0 ? url.Length : end;
        return end == start ? url : url[..start] + url[start..Math.Min(end, start + 4)] + "****" + url[end..];
    }

    private IEnumerator _Request(string url)
    {
        Log("Send Request ");
        var http = HttpRequests.Current;
        if (http is null)
        {
            EngineLog.Info("= Request Error: this world has no HTTP service");
            yield break;
        }

        var request = new HttpRequest(url)
        {
            Timeout = requestTimeout,
            MaxBodyBytes = MAX_ANSWER_BYTES,
            Setting = "Endpoints:Stats",

            // The answer is only logged: even on a fixed clock no frame waits for it.
            AnswerSteersPlay = false,
        };
        Log("Send Request SENDED");
        _requestsInFlight++;
        requestsSent++;
        Task<HttpResult> pending;
        try
        {
            pending = http.GetAsync(request);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or UriFormatException)
        {
            _requestsInFlight--;
            EngineLog.Info("= Request Error: " + e.Message);
            yield break;
        }

        while (!pending.IsCompleted)
        {
            yield return null;
        }

        _requestsInFlight--;
        var result = pending.IsCompletedSuccessfully
            ? pending.Result
            : HttpResult.Failure(HttpOutcome.Failed, pending.Exception?.GetBaseException().Message ?? "cancelled");
        if (result.Outcome == HttpOutcome.TooLarge && result.StatusCode is >= 200 and <= 299)
        {
            // The server took the report; only its answer was longer than this sender reads.
            requestsAnswered++;
            Log("= Request responce: (" + result.Error + ")");
            yield break;
        }

        if (!result.IsSuccess)
        {
            EngineLog.Info("= Request Error: " + ErrorText(result));
            yield break;
        }

        requestsAnswered++;
        Log("= Request responce: " + result.Body);
    }
}
