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
}
