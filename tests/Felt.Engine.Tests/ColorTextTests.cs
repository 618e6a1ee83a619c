/*
 * Pins down which texts Color.TryParse reads: three, four, six or eight hex digits, or a color
 * name. Anything else returns false and leaves white in the out value.
 */
namespace Felt.Engine.Tests;

public sealed class ColorTextTests
{
    /// <summary>
    /// Short forms double each digit: #f80 is read as ff, 88, 00, which gives 255, 136, 0. Alpha is
    /// 255 when no digits give it.
    /// </summary>
    [Theory]
    [InlineData("#ff0000", 255, 0, 0, 255)]
    [InlineData("ff0000", 255, 0, 0, 255)]
    [InlineData("#00FF0080", 0, 255, 0, 128)]
    [InlineData("#f80", 255, 136, 0, 255)]
    [InlineData("#f808", 255, 136, 0, 136)]
    [InlineData("Navy", 0, 0, 128, 255)]
    [InlineData("#red", 255, 0, 0, 255)]
    public void Hexadecimal_forms_and_names_parse(string text, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParse(text, out var color));
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), color);
    }

    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("zz")]
    [InlineData("#ff000")]
    [InlineData("#ff00zz")]
    [InlineData("#ff0000ff0")]
    [InlineData("reddish")]
    public void Anything_else_fails_as_white(string text)
    {
        Assert.False(Color.TryParse(text, out var color));
        Assert.Equal(Color.White, color);
    }
}
