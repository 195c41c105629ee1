/*
 * Checks the cache of laid-out labels: a label is reused while text, width and size stay the same,
 * and dropped once frames stop asking for it. A fake measuring function counts its calls, which
 * shows whether a layout was repeated.
 */
using System.Numerics;
using System.Text;
using Contrail.Desktop.Rendering;

namespace Contrail.Desktop.Tests.Rendering;

public sealed class TextBlocksTests
{
    private int _measured;

    [Fact]
    public void The_same_label_on_the_next_frame_is_neither_laid_out_nor_measured_again()
    {
        var blocks = NewBlocks();
        var first = blocks.Get("Best: 12", 100f, 20f);
        var measured = _measured;
        blocks.EndFrame();

        var second = blocks.Get("Best: 12", 100f, 20f);

        Assert.Same(first, second);
        Assert.Equal(measured, _measured);
    }

    [Theory]
    [InlineData("Crashed! Watch a video", 20f, 20f, 16f, 20f)]
    [InlineData("Crashed! Watch a video", 20f, 20f, 20f, 30f)]
    public void A_new_box_width_or_font_size_lays_the_label_out_anew(string text, float width, float size, float otherWidth, float otherSize)
    {
        var blocks = NewBlocks();

        var first = blocks.Get(text, width, size);
        var other = blocks.Get(text, otherWidth, otherSize);

        Assert.NotSame(first, other);
        // At size 30 a character is 1.5 wide: "Crashed! Watch" needs 21 and breaks, while "Watch a
        // video" needs 19.5 and fits in 20.
        Assert.Equal(TextLayout.Wrap(text, otherWidth, line => line.Length * (otherSize / 20f)), other.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Lines_carry_their_measured_size_and_zero_terminated_utf8()
    {
        // A width of zero turns wrapping off, so only the line breaks split the text. "Höhe 3"
        // measures six characters but takes seven bytes before the zero.
        var block = NewBlocks().Get("Höhe 3\n\nok", 0f, 20f);

        Assert.Equal(["Höhe 3", string.Empty, "ok"], block.Lines.Select(l => l.Text));
        Assert.Equal(new Vector2(6f, 20f), block.Lines[0].Size);
        Assert.Equal([.. Encoding.UTF8.GetBytes("Höhe 3"), (byte)0], block.Lines[0].Utf8);
        Assert.Equal([(byte)0], block.Lines[1].Utf8);
    }

    [Fact]
    public void A_label_no_frame_asks_for_is_dropped_after_the_keep_window_and_one_in_use_stays()
    {
        var blocks = NewBlocks();
        blocks.Get("Score: 1", 100f, 20f);
        // The score label is asked for only before the loop, while the other is renewed in each
        // frame. Both must still be there on the last pass, and one more frame drops the stale
        // one.
        for (var frame = 0; frame <= TextBlocks.KeepFrames; frame++)
        {
            blocks.Get("Best: 12", 100f, 20f);
            Assert.Equal(2, blocks.Count);
            blocks.EndFrame();
        }

        blocks.Get("Best: 12", 100f, 20f);
        blocks.EndFrame();

        Assert.Equal(1, blocks.Count);
    }

    // One unit per character at size 20, so widths are easy to read.
    private TextBlocks NewBlocks() => new((line, size) =>
    {
        _measured++;
        return new Vector2(line.Length * (size / 20f), size);
    });
}
