using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.Content;

namespace Busway.Game.City;

/// <summary>
/// The permit window's two layouts. With a permit: the tall panel with the price, the bonus in the gains' green
/// and the travel button. In the last city nothing is for sale: a shorter panel holds the title, a bus in its
/// well and the message under it in the ordinary ink, so it reads as a note rather than as a gain.
/// </summary>
public sealed class Permit_WindowLayout : Component
{
    public const float TravelPanelHeight = 540f, LastCityPanelHeight = 396f;
    public const float TravelMessageTop = -244f, LastCityMessageTop = -268f;

    public RectLayout panel = null!;
    public Text text_Message = null!;
    public SceneObject group_LastCity = null!;
    public float panelWidth;

    /// <summary>The layout shown now; null before the first call.</summary>
    public bool? ShowsLastCity { get; private set; }

    public void Show(bool lastCity)
    {
        ShowsLastCity = lastCity;
        panel.Place(UiFactory.Center, UiFactory.Center, new Vector2(0, 20), new Vector2(panelWidth, lastCity ? LastCityPanelHeight : TravelPanelHeight));
        var message = text_Message.SceneObject.GetComponent<RectLayout>();
        var size = message != null ? message.OffsetMax - message.OffsetMin : Vector2.Zero;
        message?.Place(UiFactory.Top, UiFactory.Center, new Vector2(0, lastCity ? LastCityMessageTop : TravelMessageTop), size);
        text_Message.Color = lastCity ? Palette.Ink : Palette.GoodInk;
        text_Message.Bold = !lastCity;
        group_LastCity.SetActive(lastCity);
    }
}
