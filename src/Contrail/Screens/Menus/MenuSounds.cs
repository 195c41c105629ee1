using Contrail.Engine.Core;
using Contrail.Game.Sounds;

namespace Contrail.Screens.Menus;

/// <summary>The click every screen button makes; silent when the scene has no sound manager.</summary>
internal static class MenuSounds
{
    public static void Click()
    {
        var sounds = SoundsManager.instance;
        if (sounds.IsAlive())
        {
            sounds.PlayMenuButtonSound();
        }
    }
}
