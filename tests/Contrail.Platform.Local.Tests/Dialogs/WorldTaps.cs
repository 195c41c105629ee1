using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.UI;

namespace Contrail.Platform.Local.Tests.Dialogs;

internal static class WorldTaps
{
    /// <summary>Presses and releases the pointer over the middle of <paramref name="target"/>, over two frames.</summary>
    public static void Tap(this World world, Component target)
    {
        var at = target.RequireComponent<RectTransform>().ScreenPlacement().Center;
        world.Input.PressPointer(at);
        world.Step(1f / 64f);
        world.Input.ReleasePointer(at);
        world.Step(1f / 64f);
    }

    /// <summary>Presses and releases the pointer at a point of the screen, over two frames.</summary>
    public static void Tap(this World world, Vector2 at)
    {
        world.Input.PressPointer(at);
        world.Step(1f / 64f);
        world.Input.ReleasePointer(at);
        world.Step(1f / 64f);
    }
}
