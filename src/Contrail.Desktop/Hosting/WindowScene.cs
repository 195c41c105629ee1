using Contrail.Content;
using Contrail.Engine.Core;
using Contrail.Platform.Local.Preferences;

namespace Contrail.Desktop.Hosting;

/// <summary>
/// What the window's frames run, as the start-up's worker made it: the world filled with the game,
/// its preference file (written behind the frames), what runs after the last frame, the maker's
/// servers when the game starts them (not yet begun), and what the scene said is worth preparing.
/// </summary>
internal sealed record WindowScene(World World, FilePreferenceStore? Preferences, Action BeforeClose, BackendProcess? Servers, ScenePreparation Preparation);
