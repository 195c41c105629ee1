using Contrail.Engine.Audio;
using Contrail.Engine.Core;
using Contrail.Engine.Rendering;
using Contrail.Engine.UI;

namespace Contrail.Screens.Menus;

/// <summary>
/// The sound button of the pause and tutorial screens: only a volume of exactly 0 counts as muted,
/// and the button's picture changes only when it is pressed (each screen keeps its own).
/// </summary>
internal static class SoundToggle
{
    public static void Toggle(AudioSystem audio, Button? soundButton, Sprite? soundEnabledImage, Sprite? soundDisabledImage)
    {
        var picture = soundButton.IsAlive() ? soundButton.TargetGraphic as Image ?? soundButton.GetComponent<Image>() : null;
        if (audio.ListenerVolume == 0f)
        {
            if (picture is not null)
            {
                picture.Sprite = soundEnabledImage;
            }

            audio.ListenerVolume = 1f;
        }
        else
        {
            if (picture is not null)
            {
                picture.Sprite = soundDisabledImage;
            }

            audio.ListenerVolume = 0f;
        }
    }
}
