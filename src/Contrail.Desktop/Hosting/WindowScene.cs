using Contrail.Engine.Core;
using Contrail.Platform.Local.Preferences;

namespace Contrail.Desktop.Hosting;

/// <summary>
/// What the window's frames run: the world filled with the game, its preference file (written
/// behind the frames), what runs after the last frame, what runs once the first frame is on screen,
/// and (when the game starts the maker's servers) their start, which ends when they listen or fail.
/// </summary>
internal sealed record WindowScene(World World, FilePreferenceStore? Preferences, Action BeforeClose, Action? FirstFrameDrawn, Task? ServersStarted = null);
