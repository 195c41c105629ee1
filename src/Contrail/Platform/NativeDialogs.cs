using Contrail.Engine.Core;

namespace Contrail.Platform;

/// <summary>
/// The native dialog plugin as the system sees it. The host installs the real one with
/// <see cref="Install"/>; until then (and in every new world) dialogs only go to the log and are
/// dismissed at once, so nothing ever waits on a dialog that no one can see.
/// </summary>
public static class NativeDialogs
{
    private static INativeDialogPlugin _plugin = new LoggedNativeDialogs();
    private static INativeDialogPlugin? _installed;

    static NativeDialogs()
    {
        WorldStatics.Register(() => _plugin = _installed ?? new LoggedNativeDialogs());
    }

    public static INativeDialogPlugin Plugin => _plugin;

    /// <summary>Makes <paramref name="plugin"/> the plugin of this and every later world (null: back to the log-only one).</summary>
    public static void Install(INativeDialogPlugin? plugin)
    {
        _installed = plugin;
        _plugin = plugin ?? new LoggedNativeDialogs();
    }
}
