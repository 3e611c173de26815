/*
 * Holds the shared button colours as fixed values that other interface code reads directly, such
 * as the blue and purple the settings row gives its two buttons.
 */
using Busway.Engine;

namespace Busway.Game.UI;

/// <summary>The button palette: purchase and claim buttons are recoloured from it, never disabled.</summary>
public static class Colours_Chinese
{
    /// <summary>
    /// Each channel is a byte divided by 255, so 47, 53 and 66 give 0.1843137, 0.2078431 and
    /// 0.2588235; the fourth value, alpha, is 1 for full opacity.
    /// </summary>
    public static readonly Color button_Black = new(0.1843137f, 0.2078431f, 0.2588235f, 1f);
    public static readonly Color button_Grey = new(0.8745098f, 0.8941177f, 0.9176471f, 1f);
    public static readonly Color button_DarkGrey = new(0.454902f, 0.4901961f, 0.5490196f, 1f);
    public static readonly Color button_Green = new(0.4823529f, 0.9294118f, 0.6235294f, 1f);
    public static readonly Color button_DarkGreen = new(0.1803922f, 0.8352941f, 0.4509804f, 1f);
    public static readonly Color button_Red = new(1f, 0.4196078f, 0.5058824f, 1f);
    public static readonly Color button_DarkRed = new(1f, 0.2784314f, 0.3411765f, 1f);
    public static readonly Color button_Purple = new(0.3254902f, 0.3215686f, 0.9294118f, 1f);
    public static readonly Color button_Blue = new(0.2156863f, 0.2588235f, 0.9803922f, 1f);
}
