namespace Contrail.Engine.Rendering;

/// <summary>
/// One thing for a backend to draw, in screen pixels with the origin at the bottom left. A quad
/// is centred on (X, Y), W by H pixels, turned counter-clockwise by Rotation degrees.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Sprite? Sprite;
    public Color Color;
    public float X;
    public float Y;
    public float W;
    public float H;
    public float Rotation;
    public bool FlipX;
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    public FillMethod Fill;
    public float FillAmount;
}
