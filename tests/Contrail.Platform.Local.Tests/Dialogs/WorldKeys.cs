using Contrail.Engine.Core;
using Contrail.Engine.Input;

namespace Contrail.Platform.Local.Tests.Dialogs;

internal static class WorldKeys
{
    /// <summary>Presses and releases Esc over two frames, as a player would.</summary>
    public static void FeedEscape(this World world)
    {
        world.Input.FeedKey(Key.Escape, true);
        world.Step(1f / 64f);
        world.Input.FeedKey(Key.Escape, false);
        world.Step(1f / 64f);
    }
}
