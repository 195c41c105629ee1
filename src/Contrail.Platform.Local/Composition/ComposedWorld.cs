using Contrail.Engine.Core;
using Contrail.Platform.Local.Preferences;

namespace Contrail.Platform.Local.Composition;

/// <summary>
/// A world with its services registered, and what the composition made that must be disposed when
/// the world ends (the HTTP client, the remote document reader). Dispose after the last frame.
/// </summary>
public sealed class ComposedWorld : IDisposable
{
    private readonly List<IDisposable> _owned;
    private bool _disposed;

    internal ComposedWorld(World world, FilePreferenceStore? preferences, List<IDisposable> owned)
    {
        World = world;
        Preferences = preferences;
        _owned = owned;
    }

    public World World { get; }

    public ServiceRegistry Services => World.Services;

    /// <summary>The preference file the composition opened; null when the caller brought its own store.</summary>
    public FilePreferenceStore? Preferences { get; }

    /// <summary>The last steps of a run, in order: the game hears it quits, then the preferences reach the disk.</summary>
    public void Shutdown()
    {
        World.Quit();
        World.Services.GetOrNull<Contrail.Platform.IPreferenceStore>()?.Save();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (Preferences is not null)
        {
            World.FrameEnded -= Preferences.EndFrame;
        }

        for (var i = _owned.Count - 1; i >= 0; i--)
        {
            _owned[i].Dispose();
        }
    }
}
