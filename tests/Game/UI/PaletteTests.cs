/*
 * Scales the channels of the button colours by 255 and compares them with whole numbers written
 * out in the Colours rows, which MemberData feeds to the single test.
 */
using Busway.Engine;
using Busway.Game.UI;

namespace Busway.Tests.Game.UI;

/// <summary>The nine button colours against their 8-bit values, so a wrong constant cannot pass by comparing with itself.</summary>
public class PaletteTests
{
    public static TheoryData<string, Color, int, int, int> Colours => new()
    {
        { "button_Black", Colours_Chinese.button_Black, 47, 53, 66 },
        { "button_Grey", Colours_Chinese.button_Grey, 223, 228, 234 },
        { "button_DarkGrey", Colours_Chinese.button_DarkGrey, 116, 125, 140 },
        { "button_Green", Colours_Chinese.button_Green, 123, 237, 159 },
        { "button_DarkGreen", Colours_Chinese.button_DarkGreen, 46, 213, 115 },
        { "button_Red", Colours_Chinese.button_Red, 255, 107, 129 },
        { "button_DarkRed", Colours_Chinese.button_DarkRed, 255, 71, 87 },
        { "button_Purple", Colours_Chinese.button_Purple, 83, 82, 237 },
        { "button_Blue", Colours_Chinese.button_Blue, 55, 66, 250 },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void Each_button_colour_has_its_8_bit_value_and_is_opaque(string name, Color colour, int r, int g, int b)
    {
        // Rounding comes before the cast because a cast cuts the fraction off: a channel stored as
        // 47/255 could come back as 46.99999 and be read as 46.
        Assert.Equal((r, g, b), ((int)MathF.Round(colour.R * 255), (int)MathF.Round(colour.G * 255), (int)MathF.Round(colour.B * 255)));
        // Alpha is compared exactly, and the name serves as the failure message.
        Assert.True(colour.A == 1f, name);
    }
}
