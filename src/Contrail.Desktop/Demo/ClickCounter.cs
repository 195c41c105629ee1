using Contrail.Engine.Audio;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Engine.UI;

namespace Contrail.Desktop.Demo;

/// <summary>Counts the clicks of the button on its object, shows the count in a label and beeps.</summary>
public sealed class ClickCounter : Component
{
    public Text? Label { get; set; }

    public int Clicks { get; private set; }

    protected override void Start() => RequireComponent<Button>().OnClick.AddListener(OnClick);

    private void OnClick()
    {
        Clicks++;
        Log.Info($"Demo: the button was clicked ({Clicks}).");
        if (Label is not null)
        {
            Label.Content = Clicks == 1 ? "Clicked once" : $"Clicked {Clicks} times";
        }

        GetComponent<AudioSource>()?.Play();
    }
}
