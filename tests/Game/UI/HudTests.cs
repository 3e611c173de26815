using Busway.Engine.UI;
using Busway.Game.Core;
using Busway.Game.UI;
using Busway.Tests.Support;

namespace Busway.Tests.Game.UI;

/// <summary>The balance display of the real city.</summary>
public class HudTests : IDisposable
{
    private readonly CityTestWorld t = new();

    public void Dispose() => t.Dispose();

    private string Money => t.Find("HUD/Money/Text").GetComponent<Text>()!.Value;
    private string Tips => t.Find("HUD/Tips/Text").GetComponent<Text>()!.Value;

    [Fact]
    public void A_first_start_shows_10_and_0_and_each_change_shows_at_the_end_of_its_frame_in_long_notation()
    {
        t.Step();
        Assert.Equal(("10", "0"), (Money, Tips));
        Assert.Equal("coin", t.Find("HUD/Money/Icon").GetComponent<Image>()!.Sprite);
        Assert.Equal("tip", t.Find("HUD/Tips/Icon").GetComponent<Image>()!.Sprite);

        var wallet = Player_Currencies.instance;
        wallet.ChangeValue_PlayerMoney(1_234_557);
        wallet.ChangeValue_Tips(2_500);
        Assert.Equal(("10", "0"), (Money, Tips));
        t.Step();
        // Written out, so that a fault in the notation cannot hide behind the same notation.
        Assert.Equal(("1.235 Million", "2,500"), (Money, Tips));
    }

    [Fact]
    public void The_rate_of_a_first_line_that_earns_less_than_one_a_second_is_not_shown_as_nothing()
    {
        t.WaitForCover();
        Menu_Controller.instance.Menu_Toggle(MenuIds.BusLines);
        t.StepSeconds(0.6);
        t.Tap(t.Find("Bus Lines Menu/Panel/Body/List/Content/CozyLine/Buy Button"));
        t.StepSeconds(3);
        var display = t.Find("HUD").GetComponent<HUD_EarningsRate>()!;
        string rate = t.Find("HUD/Rate/Text").GetComponent<Text>()!.Value;
        // A level-1 line makes a fraction of a coin a second: shown with its decimals, as the balance grows.
        Assert.InRange(display.Shown, 0.05, 0.95);
        Assert.Matches(@"^\+0\.[0-9]{1,2}/s$", rate);
        Assert.NotEqual("+0.0/s", rate);

        // From 10 a second on the figure is the whole number the notation gives every other amount.
        foreach (var (perSecond, shown) in new[] { (0.04, "+0.04/s"), (0.456, "+0.46/s"), (3.14159, "+3.1/s"), (12.6, "+13/s"), (1234.4, "+1,234/s"), (1_234_567.0, "+1.235 M/s") })
            Assert.Equal(shown, HUD_EarningsRate.Format(perSecond));
        // The statistics' best rate is written the same way, without the sign.
        Assert.Equal("0.46/s", HUD_EarningsRate.FormatRate(0.456));
    }
}
