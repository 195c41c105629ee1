/*
 * Checks the two pure steps of text layout: where a line goes in its box, and where a text is
 * broken into lines.
 */
using System.Numerics;
using Contrail.Desktop.Rendering;
using Contrail.Engine.Rendering;

namespace Contrail.Desktop.Tests.Rendering;

public sealed class TextLayoutTests
{
    // A 200 by 100 box holding a 60 by 20 line: the offsets are of the line's top left, y down.
    [Theory]
    [InlineData(TextAlign.UpperLeft, 0f, 0f)]
    [InlineData(TextAlign.UpperCenter, 70f, 0f)]
    [InlineData(TextAlign.UpperRight, 140f, 0f)]
    [InlineData(TextAlign.MiddleLeft, 0f, 40f)]
    [InlineData(TextAlign.MiddleCenter, 70f, 40f)]
    [InlineData(TextAlign.MiddleRight, 140f, 40f)]
    [InlineData(TextAlign.LowerLeft, 0f, 80f)]
    [InlineData(TextAlign.LowerCenter, 70f, 80f)]
    [InlineData(TextAlign.LowerRight, 140f, 80f)]
    public void A_single_line_sits_where_its_alignment_puts_it(TextAlign align, float x, float y)
    {
        // The last three arguments are the line's index, the line count and the line height.
        // Centred, the line lies at (200 - 60) / 2 = 70 and (100 - 20) / 2 = 40.
        var offset = TextLayout.LineOffset(new Vector2(200f, 100f), align, new Vector2(60f, 20f), 0, 1, 20f);

        Assert.Equal(new Vector2(x, y), offset);
    }

    [Theory]
    [InlineData(TextAlign.UpperCenter, 0f, 20f, 40f)]
    [InlineData(TextAlign.MiddleCenter, 20f, 40f, 60f)]
    [InlineData(TextAlign.LowerCenter, 40f, 60f, 80f)]
    public void Lines_stack_downwards_and_the_block_is_aligned_as_a_whole(TextAlign align, float first, float second, float third)
    {
        var box = new Vector2(200f, 100f);
        var line = new Vector2(60f, 20f);

        // Three lines make a block 60 high, so in the middle it starts at (100 - 60) / 2 = 20 and
        // each line adds 20.
        var tops = Enumerable.Range(0, 3).Select(i => TextLayout.LineOffset(box, align, line, i, 3, 20f).Y);

        Assert.Equal([first, second, third], tops);
    }

    [Fact]
    public void A_line_wider_than_its_box_overflows_evenly_on_both_sides_when_centred()
    {
        var offset = TextLayout.LineOffset(new Vector2(100f, 20f), TextAlign.MiddleCenter, new Vector2(140f, 20f), 0, 1, 20f);

        // (100 - 140) / 2 = -20: the offset is not held at zero.
        Assert.Equal(-20f, offset.X);
    }

    /// <summary>
    /// "Crashed! Watch a" is 16 wide and " video" would make it 22, over the 20 allowed. A word
    /// longer than the box stays whole on its own line, and a width of zero means no wrapping.
    /// </summary>
    [Theory]
    [InlineData("Crashed! Watch a video to keep flying?", 20f, new[] { "Crashed! Watch a", "video to keep", "flying?" })]
    [InlineData("short", 20f, new[] { "short" })]
    [InlineData("one\ntwo three", 7f, new[] { "one", "two", "three" })]
    [InlineData("unbreakablewordthatislong next", 10f, new[] { "unbreakablewordthatislong", "next" })]
    [InlineData("no box", 0f, new[] { "no box" })]
    public void Lines_break_between_words_where_they_would_overflow_the_box(string text, float width, string[] expected)
    {
        // One unit per character keeps the widths easy to read.
        Assert.Equal(expected, TextLayout.Wrap(text, width, line => line.Length));
    }
}
