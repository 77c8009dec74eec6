/*
 * Checks colour conversion in both directions: hex text to bytes and back, and float channels to
 * bytes, together with the limits of Lerp.
 */
using Engine;

namespace Engine.Tests;

public class ColorTests
{
    /// <summary>
    /// Six digits leave alpha at 255, and the "#", letter case and outer spaces are optional on
    /// input. ToHex returns one form: "00ff00" comes back as "#00FF00FF".
    /// </summary>
    [Theory]
    [InlineData("#FF000080", 255, 0, 0, 128)]
    [InlineData("00ff00", 0, 255, 0, 255)]
    [InlineData("  #0000FF  ", 0, 0, 255, 255)]
    [InlineData("#12345678", 0x12, 0x34, 0x56, 0x78)]
    public void Hex_text_parses_to_its_bytes(string text, byte r, byte g, byte b, byte a)
    {
        Assert.True(Color.TryParseHex(text, out var c));
        Assert.Equal((r, g, b, a), c.ToBytes());
        Assert.Equal($"#{r:X2}{g:X2}{b:X2}{a:X2}", c.ToHex());
    }

    /// <summary>
    /// "+F0000" has the right length of six, so it is refused only because a sign is not a hex
    /// digit. A refusal also leaves the out value at default.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("#FF00001")]
    [InlineData("#+F0000")]
    public void Text_that_is_not_a_hex_colour_is_refused(string? text)
    {
        Assert.False(Color.TryParseHex(text, out var c));
        Assert.Equal(default, c);
    }

    [Fact]
    public void Bytes_round_and_clamp_and_lerp_clamps_its_factor()
    {
        // 1.5 clamps to 255 and -0.2 to 0, while 0.5 * 255 = 127.5 rounds up to 128. The omitted
        // alpha counts as 1.
        Assert.Equal(((byte)255, (byte)0, (byte)128, (byte)255), new Color(1.5f, -0.2f, 0.5f).ToBytes());
        Assert.Equal(Color.Red, Color.Lerp(Color.Black, Color.Red, 2f));
        Assert.Equal(Color.Black, Color.Lerp(Color.Black, Color.Red, -1f));
        Assert.Equal(new Color(0.5f, 0, 0, 1), Color.Lerp(Color.Black, Color.Red, 0.5f));
    }
}
