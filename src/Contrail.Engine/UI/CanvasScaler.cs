using System.Numerics;
using Contrail.Engine.Core;

namespace Contrail.Engine.UI;

/// <summary>
/// Scales a canvas with the screen: the layout is made for <see cref="ReferenceResolution"/> and
/// scaled by the screen's width, its height, or a blend of the two (<see cref="MatchWidthOrHeight"/>:
/// 0 follows the width, 1 the height), blended in log space so halving one doubles nothing odd.
/// </summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    public float MatchWidthOrHeight { get; set; }

    /// <summary>Off: one canvas unit is one pixel.</summary>
    public bool ScaleWithScreenSize { get; set; } = true;

    public float ScaleFactorFor(int screenWidth, int screenHeight)
    {
        if (!ScaleWithScreenSize || ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f)
        {
            return 1f;
        }

        var logW = MathF.Log2(screenWidth / ReferenceResolution.X);
        var logH = MathF.Log2(screenHeight / ReferenceResolution.Y);
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + ((logH - logW) * match));
    }
}
