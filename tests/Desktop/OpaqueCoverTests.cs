using System.Numerics;
using Busway.Desktop.Rendering;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Tests.Support;

namespace Busway.Tests.Desktop;

/// <summary>The city is left undrawn only under a widget that really hides all of it.</summary>
public sealed class OpaqueCoverTests : IDisposable
{
    private static readonly Vector2 Screen = new(540, 960);
    private readonly TestWorld test = new();

    public void Dispose() => test.Dispose();

    private UiDrawItem Item(Action<Image> set, UiRect? rect = null, float alpha = 1f)
    {
        var image = new SceneObject("Panel").AddComponent<Image>();
        set(image);
        var r = rect ?? new UiRect(0, 0, Screen.X, Screen.Y);
        return new UiDrawItem { Graphic = image, ScreenRect = r, ClipRect = r, Alpha = alpha, Scale = 1f };
    }

    public static TheoryData<string> NotCovering => new() { "faded", "translucent", "rounded", "smaller", "icon", "filled" };

    [Theory]
    [MemberData(nameof(NotCovering))]
    public void A_panel_that_lets_the_city_show_through_anywhere_does_not_hide_it(string kind)
    {
        var item = kind switch
        {
            "faded" => Item(_ => { }, alpha: 0.98f),
            "translucent" => Item(i => i.Color = new Color(1, 1, 1, 0.9f)),
            "rounded" => Item(i => i.CornerRadius = 8f),
            "smaller" => Item(_ => { }, new UiRect(0, 2, Screen.X, Screen.Y - 2)),
            "icon" => Item(i => i.Sprite = "Coin"),
            _ => Item(i => i.Fill = FillMethod.Vertical),
        };
        Assert.Equal(-1, UiPainter.OpaqueCover([item], Screen));
    }

    [Fact]
    public void The_last_whole_screen_opaque_panel_hides_what_was_drawn_before_it_and_not_what_follows()
    {
        var items = new List<UiDrawItem>
        {
            Item(_ => { }, new UiRect(10, 10, 100, 40)),
            Item(_ => { }),
            Item(i => i.Color = Color.FromBytes(255, 214, 165), new UiRect(-20, -20, Screen.X + 40, Screen.Y + 40)),
            Item(_ => { }, new UiRect(100, 400, 300, 26)),
        };
        Assert.Equal(2, UiPainter.OpaqueCover(items, Screen));
    }
}
