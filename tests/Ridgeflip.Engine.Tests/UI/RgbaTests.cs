/*
 * Checks that colour text in hash form becomes bytes and writes back in upper case, and that
 * malformed text raises a FormatException quoting it.
 */
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip.Engine.Tests.UI;

public class RgbaTests
{
    /// <summary>
    /// Six digits leave alpha at 255; eight put it last, so #10203040 ends in 64.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#10203040", 16, 32, 48, 64)]
    [InlineData("#abcdef", 171, 205, 239, 255)]
    public void Content_colours_parse_and_write_back(string text, int r, int g, int b, int a)
    {
        var c = Rgba.Parse(text);
        Assert.Equal(new Rgba((byte)r, (byte)g, (byte)b, (byte)a), c);
        Assert.Equal(text.ToUpperInvariant(), c.ToString());
    }

    [Theory]
    [InlineData("")]
    [InlineData("FF8000")]
    [InlineData("#FF80")]
    [InlineData("#FF80001")]
    [InlineData("#GG0000")]
    [InlineData("#+F8000")]
    public void Bad_colours_fail_with_the_text_in_the_message(string text)
    {
        var ex = Assert.Throws<FormatException>(() => Rgba.Parse(text));
        Assert.Contains($"'{text}'", ex.Message);
    }
}
