using Busway.Game.BusLines;
using Busway.Game.Core;
using Busway.Game.UI;
using Busway.Tests.Support;

namespace Busway.Tests.Game.UI;

/// <summary>What a frame costs once the game has settled: the bus-line menu open, lines earning, the rate shown.</summary>
public class SteadyFrameTests : IDisposable
{
    private readonly CityTestWorld t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void A_frame_with_the_bus_line_menu_open_and_the_rate_refreshed_allocates_nothing()
    {
        t.WaitForCover();
        Player_Currencies.instance.ChangeValue_PlayerMoney(1e6);
        Menu_Controller.instance.Menu_Toggle(MenuIds.BusLines);
        t.StepSeconds(0.6);
        var rows = "Bus Lines Menu/Panel/Body/List/Content/";
        t.Tap(t.Find(rows + "CozyLine/Buy Button"));
        t.Tap(t.Find(rows + "DowntownLine/Buy Button"));
        t.Find("Bus Lines Menu").GetComponent<Driver_BuyAmount>()!.Set(BuyAmount.Max);
        t.StepSeconds(20);
        var display = t.Find("HUD").GetComponent<HUD_EarningsRate>()!;
        Assert.True(display.Shown > 0);

        // Frames without a payout: the rows' stop fills run, and the rate is worked out again every frame.
        int quiet = 0;
        long allocated = 0;
        for (int i = 0; i < 600 && quiet < 60; i++)
        {
            double money = Player_Currencies.instance.player_Money;
            long before = GC.GetAllocatedBytesForCurrentThread();
            display.RefreshNow();
            t.Step();
            _ = t.World.Ui.CollectDrawList();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (Player_Currencies.instance.player_Money != money) continue;
            quiet++;
            allocated += used;
        }
        Assert.Equal(60, quiet);
        Assert.Equal(0, allocated);
    }
}
