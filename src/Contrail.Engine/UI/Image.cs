using Contrail.Engine.Rendering;

namespace Contrail.Engine.UI;

/// <summary>A picture (or a plain colour without one) stretched over its rectangle; the fill amount shows part of it.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }
}
