using System.Numerics;
using Contrail.Engine.Rendering;

namespace Contrail.Desktop.Rendering;

/// <summary>Where the lines of a label sit inside its rectangle, in pixels from the rectangle's top left, y down.</summary>
public static class TextLayout
{
    /// <summary>The top left of one line of <paramref name="lineSize"/>, line <paramref name="index"/> of <paramref name="lineCount"/>.</summary>
    public static Vector2 LineOffset(Vector2 box, TextAlign align, Vector2 lineSize, int index, int lineCount, float lineHeight)
    {
        var blockHeight = lineCount * lineHeight;
        var x = align switch
        {
            TextAlign.UpperLeft or TextAlign.MiddleLeft or TextAlign.LowerLeft => 0f,
            TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => box.X - lineSize.X,
            _ => (box.X - lineSize.X) * 0.5f,
        };
        var top = align switch
        {
            TextAlign.UpperLeft or TextAlign.UpperCenter or TextAlign.UpperRight => 0f,
            TextAlign.LowerLeft or TextAlign.LowerCenter or TextAlign.LowerRight => box.Y - blockHeight,
            _ => (box.Y - blockHeight) * 0.5f,
        };
        return new Vector2(x, top + (index * lineHeight));
    }
}
