using System.Numerics;

namespace Contrail.Desktop.Rendering;

/// <summary>One label laid out: its lines in order, each with its text, its size in pixels and its zero-terminated UTF-8 bytes for Raylib.</summary>
public sealed class TextBlock(TextBlock.Line[] lines)
{
    public IReadOnlyList<Line> Lines => lines;

    /// <summary>The frame that last asked for the block, kept by <see cref="TextBlocks"/>.</summary>
    internal int LastFrame { get; set; }

    public sealed record Line(string Text, byte[] Utf8, Vector2 Size);
}
