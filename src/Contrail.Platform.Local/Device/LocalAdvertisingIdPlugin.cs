using Contrail.Engine.Core;

namespace Contrail.Platform.Local.Device;

/// <summary>
/// The advertising-id plugin on the desktop: answers each lookup after the configured latency (real
/// time of the world's clock), as a message to the named scene object, the way the device plugin
/// does. The first lookups fail as configured; the identifiers are the configured one or one made
/// per installation. Answers are checked at the end of each frame and delivered at the next one.
/// </summary>
public sealed class LocalAdvertisingIdPlugin : IAdvertisingIdPlugin
{
    public const string AdvertisingIdFile = "advertising-id";
    public const string AppSetIdFile = "app-set-id";

    private readonly World _world;
    private readonly AdvertisingIdSettings _settings;
    private readonly string _dataFolder;
    private readonly List<(float Due, string Target, string Method, string Argument)> _pending = [];
    private string? _advertisingId;
    private string? _appSetId;
    private int _failuresLeft;

    public LocalAdvertisingIdPlugin(World world, AdvertisingIdSettings settings, string dataFolder)
    {
        _world = world;
        _settings = settings;
        _dataFolder = dataFolder;
        _failuresLeft = settings.FailuresBeforeSuccess;
        world.FrameEnded += Deliver;
    }

    /// <summary>Lookups asked for so far.</summary>
    public int LookupCount { get; private set; }

    public void GetGaid(string objectName)
    {
        LookupCount++;
        if (_failuresLeft > 0)
        {
            _failuresLeft--;
            Schedule(objectName, "SubmitGaidError", "advertising id unavailable (simulated failure)");
            return;
        }

        _advertisingId ??= _settings.Value.Length > 0 ? _settings.Value : InstallationIds.Read(_dataFolder, AdvertisingIdFile);
        Schedule(objectName, "SubmitGaid", _advertisingId);
    }

    public void GetAppSetId(string objectName)
    {
        _appSetId ??= InstallationIds.Read(_dataFolder, AppSetIdFile);
        Schedule(objectName, "SubmitAppSetId", _appSetId);
    }

    private void Schedule(string target, string method, string argument) =>
        _pending.Add(((float)(_world.Time.RealtimeSinceStartup + _settings.LatencySeconds), target, method, argument));

    private void Deliver()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        var now = _world.Time.RealtimeSinceStartup;
        for (var i = 0; i < _pending.Count; i++)
        {
            var answer = _pending[i];
            if (answer.Due <= now)
            {
                _world.Messages.Post(answer.Target, answer.Method, answer.Argument);
                _pending.RemoveAt(i--);
            }
        }
    }
}
