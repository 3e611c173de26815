/*
 * Checks in the real city that the first-hire hint shows until a line is bought, and stays hidden
 * when one is already owned.
 */
using Busway.Engine.Prefs;
using Busway.Game.UI;
using Busway.Tests.Support;

namespace Busway.Tests.Game.UI;

public class FirstHireHintTests
{
    [Fact]
    public void The_hint_shows_on_a_first_start_and_goes_for_good_with_the_first_hire()
    {
        using var t = new CityTestWorld();
        t.WaitForCover();
        var hint = t.Find("First Hire Hint");
        Assert.True(hint.ActiveSelf);

        // The menu gets a second to open before its buy button is tapped.
        Menu_Controller.instance.Menu_Toggle(MenuIds.BusLines);
        t.StepSeconds(1);
        t.Tap(t.Find("Bus Lines Menu/Panel/Body/List/Content/CozyLine/Buy Button"));
        Assert.False(hint.ActiveSelf);
    }

    [Fact]
    public void A_city_that_already_owns_a_line_shows_no_hint()
    {
        // Stores a value of 3 under the first driver's id, which makes that line count as owned.
        using var t = new CityTestWorld(w => Prefs.SetInt(Busway.Game.BusLines.Driver_Database.Load().Drivers[0].id, 3));
        t.WaitForCover();
        Assert.False(t.Find("First Hire Hint").ActiveSelf);
    }
}
