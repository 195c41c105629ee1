using Contrail.Engine.Core;
using Contrail.Engine.UI;

namespace Contrail.Desktop.Demo;

/// <summary>Runs the fill of the image on its object round and round, like a countdown.</summary>
public sealed class RadialPulse : Component
{
    /// <summary>Seconds for one full turn.</summary>
    public float Period { get; set; } = 4f;

    protected override void Update()
    {
        var image = GetComponent<Image>();
        if (image is not null && Period > 0f)
        {
            image.FillAmount = 1f - (Time.Time % Period / Period);
        }
    }
}
