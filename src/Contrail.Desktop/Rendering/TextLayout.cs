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

    /// <summary>
    /// The label's lines: its own line breaks, and each line broken between words where it would
    /// be wider than <paramref name="width"/>. A single word wider than the box stays whole.
    /// </summary>
    public static List<string> Wrap(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (width <= 0f || measure(line) <= width)
            {
                lines.Add(line);
                continue;
            }

            var current = string.Empty;
            foreach (var word in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && measure(candidate) > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else
                {
                    current = candidate;
                }
            }

            lines.Add(current);
        }

        return lines;
    }
}
