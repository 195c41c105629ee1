using Contrail.Engine.Core;

namespace Contrail.Platform;

/// <summary>
/// The native dialog plugin as the system sees it: the current world's <see cref="INativeDialogPlugin"/>.
/// A world with none registered gets dialogs that only go to the log and are dismissed at once, so
/// nothing ever waits on a dialog that no one can see.
/// </summary>
public static class NativeDialogs
{
    private static readonly INativeDialogPlugin NoWorld = new LoggedNativeDialogs();

    public static INativeDialogPlugin Plugin => CurrentServices.FindOrAdd<INativeDialogPlugin>(static () => new LoggedNativeDialogs(), NoWorld);

    /// <summary>Makes <paramref name="plugin"/> the current world's plugin (null: back to the log-only one).</summary>
    public static void Install(INativeDialogPlugin? plugin) => CurrentServices.Install(plugin);
}
