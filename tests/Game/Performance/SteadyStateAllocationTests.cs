using Busway.Engine.Audio;
using Busway.Engine.Prefs;
using Busway.Game.Core;
using Busway.Game.Income;
using Busway.Game.UI;
using Busway.Tests.Support;

namespace Busway.Tests.Game.Performance;

/// <summary>
/// A played city left alone (lines hired, buses paying at every stop, the balance and the earnings rate
/// rewritten, popups shown, coins spawning, save points every few seconds that write the wallet's file and
/// the statistics, the away clock's stamp) allocates nothing on the game thread in any frame.
/// </summary>
public sealed class SteadyStateAllocationTests : IDisposable
{
    private readonly CityTestWorld t = new(beforeBoot: city =>
    {
        // A headless fast-forward run earlier in the process may have left its gathering of save points on.
        SavePoint.MinimumWallSecondsBetween = 0;
        SavePoint.Attach(city.World);
        // The test worlds record every sound played; the game itself plays into a device or into nothing.
        city.World.Audio.UseBackend(new SilentAudioBackend());
        Prefs.SetInt("LEVEL_COZYLINE", 25);
        Prefs.SetInt("LEVEL_DOWNTOWNLINE", 10);
        Prefs.SetInt("LEVEL_PITSTOPLINEA", 3);
    });

    public void Dispose()
    {
        SavePoint.Detach();
        t.Dispose();
    }

    [Fact]
    public void A_played_city_allocates_nothing_between_save_points()
    {
        // Warm-up: every pool, buffer and cached text a few minutes of play need is made here.
        t.StepSeconds(300);

        double moneyBefore = Player_Currencies.instance.player_Money;
        long savesBefore = SavePoint.Written;
        string stampBefore = Prefs.GetString(AwayClock.Key, "");
        // The game is deterministic, so an allocation of its own comes back every minute; the runtime's own
        // one-off work (a method compiled again while the machine is busy) does not. A clean minute passes.
        List<string> offending = new();
        for (int minute = 0; minute < 3; minute++)
        {
            offending = AllocatingFramesInAMinute();
            if (offending.Count == 0) break;
        }

        Assert.Empty(offending);
        // The minutes were really played: the buses paid and the autosave ran, so the frames were not idle ones.
        Assert.True(Player_Currencies.instance.player_Money > moneyBefore + 100, $"earned only {Player_Currencies.instance.player_Money - moneyBefore}");
        Assert.True(SavePoint.Written - savesBefore >= 10, $"only {SavePoint.Written - savesBefore} save points");
        Assert.NotEqual(stampBefore, Prefs.GetString(AwayClock.Key, ""));
    }

    [Fact]
    public void Opening_and_closing_a_menu_allocates_nothing()
    {
        // Warm-up as above: the pools and texts of a few minutes of play.
        t.StepSeconds(300);
        var menu = t.Find("Bus Lines Menu").GetComponent<Menu_OpenClose>()!;
        // The first opening and closing make the tweens and the interface's kept widgets, drawn as a window draws them.
        for (int warm = 0; warm < 2; warm++)
        {
            Menu_Controller.instance.Menu_Toggle(MenuIds.BusLines);
            for (int frame = 0; frame < 60; frame++)
            {
                t.Step();
                t.World.Ui.CollectDrawList();
            }
        }

        var offending = new List<string>();
        int opened = 0;
        for (int toggle = 0; toggle < 6; toggle++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Menu_Controller.instance.Menu_Toggle(MenuIds.BusLines);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated != 0) offending.Add($"toggle {toggle}: {allocated} B");
            for (int frame = 0; frame < 60; frame++)
            {
                before = GC.GetAllocatedBytesForCurrentThread();
                t.Step();
                t.World.Ui.CollectDrawList();
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                if (allocated != 0) offending.Add($"toggle {toggle}, frame {frame}: {allocated} B");
            }
            if (menu.IsOpen) opened++;
        }

        Assert.True(offending.Count == 0, string.Join("; ", offending));
        // The menu really went both ways, coming to rest each time.
        Assert.Equal(3, opened);
    }

    private List<string> AllocatingFramesInAMinute()
    {
        var offending = new List<string>(16);
        for (int i = 0; i < 60 * 60; i++)
        {
            long saves = SavePoint.Written;
            long before = GC.GetAllocatedBytesForCurrentThread();
            t.Step();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated != 0 && offending.Count < 10) offending.Add($"frame {i}{(SavePoint.Written != saves ? " (a save point)" : "")}: {allocated} B");
        }
        return offending;
    }
}
