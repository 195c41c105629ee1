using System.Numerics;
using System.Text;

namespace Contrail.Desktop.Rendering;

/// <summary>
/// The laid-out labels of the last frames: a label's lines, their sizes and their zero-terminated
/// UTF-8 bytes, made once per text, box width and font size and reused while the label keeps them,
/// so a frame that shows the same words as the one before lays out and allocates nothing. A block
/// no frame has asked for in <see cref="KeepFrames"/> frames is dropped, so a changing text (a
/// score, a countdown) does not pile up.
/// </summary>
public sealed class TextBlocks(Func<string, float, Vector2> measure)
{
    /// <summary>About two seconds at 60 frames a second.</summary>
    public const int KeepFrames = 120;

    private readonly Dictionary<Key, TextBlock> _blocks = [];
    private int _frame;

    public int Count => _blocks.Count;

    /// <summary>The block of <paramref name="text"/> wrapped to <paramref name="width"/> at <paramref name="fontSize"/>.</summary>
    public TextBlock Get(string text, float width, float fontSize)
    {
        var key = new Key(text, width, fontSize);
        if (!_blocks.TryGetValue(key, out var block))
        {
            block = Layout(text, width, fontSize);
            _blocks[key] = block;
        }

        block.LastFrame = _frame;
        return block;
    }

    /// <summary>Ends a frame: blocks unused for <see cref="KeepFrames"/> frames go.</summary>
    public void EndFrame()
    {
        _frame++;
        foreach (var (key, block) in _blocks)
        {
            if (_frame - block.LastFrame > KeepFrames)
            {
                _blocks.Remove(key);
            }
        }
    }

    private TextBlock Layout(string text, float width, float fontSize)
    {
        var wrapped = TextLayout.Wrap(text, width, line => measure(line, fontSize).X);
        var lines = new TextBlock.Line[wrapped.Count];
        for (var i = 0; i < wrapped.Count; i++)
        {
            var line = wrapped[i];
            var bytes = new byte[Encoding.UTF8.GetByteCount(line) + 1];
            Encoding.UTF8.GetBytes(line, bytes);
            lines[i] = new TextBlock.Line(line, bytes, line.Length == 0 ? Vector2.Zero : measure(line, fontSize));
        }

        return new TextBlock(lines);
    }

    private readonly record struct Key(string Text, float Width, float FontSize);
}
