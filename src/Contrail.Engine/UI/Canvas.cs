using Contrail.Engine.Core;

namespace Contrail.Engine.UI;

/// <summary>The root of a screen-space interface. Canvases with a higher sorting order draw on top and get the pointer first.</summary>
public sealed class Canvas : Component
{
    public int SortingOrder { get; set; }

    /// <summary>Canvas units to screen pixels, from the canvas scaler on the same object (1 without one).</summary>
    public float ScaleFactor
    {
        get
        {
            var scaler = GetComponent<CanvasScaler>();
            return scaler is null ? 1f : scaler.ScaleFactorFor(World.Screen.Width, World.Screen.Height);
        }
    }

    protected override void OnEnable() => World.Ui.AddCanvas(this);

    protected override void OnDisable() => World.Ui.RemoveCanvas(this);
}
