using Contrail.Engine.Core;
using Contrail.Platform;
using Contrail.Platform.Local.Composition;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Time.Testing;

namespace Contrail.TestSupport;

/// <summary>
/// A world built through the program's composition, as a test wants it: its own temporary data
/// folder, a manual clock (nothing waits on the real one), an in-memory preference store, the
/// quiet services a bare world answers with (dialogs to the log, remote values in memory, a
/// bootstrap that is available at once), and any settings or services the test names. Dispose at
/// the end of the test.
/// </summary>
public sealed class TestWorld : IDisposable
{
    /// <summary>The manual clock's first reading unless a test names another.</summary>
    public static readonly DateTimeOffset DefaultStart = new(2026, 12, 23, 8, 0, 0, TimeSpan.Zero);

    private readonly TempFolder _folder;
    private readonly ComposedWorld _composed;

    private TestWorld(TempFolder folder, ComposedWorld composed, FakeTimeProvider clock)
    {
        _folder = folder;
        _composed = composed;
        Clock = clock;
    }

    public World World => _composed.World;

    public ServiceRegistry Services => _composed.Services;

    public FakeTimeProvider Clock { get; }

    public string DataFolder => _folder.Path;

    /// <summary>
    /// Composes a world. <paramref name="settings"/> are configuration keys (for example
    /// "AdsSimulation:Seed"); <paramref name="overrides"/> may replace any service, and its
    /// <see cref="CompositionOverrides.DataFolder"/> is replaced by the test's own folder.
    /// </summary>
    public static TestWorld Create(
        IReadOnlyDictionary<string, string?>? settings = null,
        Func<CompositionOverrides, CompositionOverrides>? overrides = null,
        DateTimeOffset? start = null)
    {
        var folder = new TempFolder();
        try
        {
            var clock = new FakeTimeProvider(start ?? DefaultStart);
            var configuration = new ConfigurationBuilder().AddInMemoryCollection(settings ?? new Dictionary<string, string?>()).Build();
            var chosen = new CompositionOverrides
            {
                DataFolder = folder.Path,
                Mode = HostMode.Headless,
                Unattended = true,
                Clock = clock,
                Preferences = new InMemoryPreferenceStore(),
                Dialogs = new LoggedNativeDialogs(),
                RemoteConfig = new InMemoryRemoteConfigService(),
                Bootstrap = new AvailableServiceBootstrap(),
                BaseDirectory = folder.Path,
            };
            chosen = (overrides?.Invoke(chosen) ?? chosen) with { DataFolder = folder.Path };
            return new TestWorld(folder, ContrailComposition.Compose(configuration, chosen), clock);
        }
        catch
        {
            folder.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        _composed.Dispose();
        _folder.Dispose();
    }
}
