using Busway.Engine.Prefs;
using Busway.Game.BusLines;
using Busway.Game.Goals;
using Busway.Game.UI;
using Busway.Tests.Support;

namespace Busway.Tests.Game.Goals;

/// <summary>The shipped tutorial in the real city, followed through the real interface from a fresh data folder.</summary>
public class TutorialCityTests : IDisposable
{
    private readonly CityTestWorld t = new(withTutorial: true);

    public void Dispose() => t.Dispose();

    private Tutorial_Manager Manager => t.Find("Tutorial").GetComponent<Tutorial_Manager>()!;
    private int Progress => Prefs.GetInt(Tutorial_Manager.ProgressKey, -1);

    private void TapExplanationAway()
    {
        var shield = t.Find("Tutorial/Shield");
        Assert.IsType<Tutorial_Exposition>(Manager.CurrentTutorial);
        t.Tap(shield);
        Assert.Equal(((Tutorial_Exposition)Manager.CurrentTutorial!).tutorial_Explantation, Manager.text_TutorialExplanation.Value);
        t.Tap(shield);
    }

    [Fact]
    public void Every_button_the_steps_point_at_exists_in_the_city()
    {
        var steps = t.Find("Tutorial/Steps").GetComponentsInChildren<Tutorial_PressButton>();
        Assert.NotEmpty(steps);
        Assert.All(steps, step => Assert.NotNull(step.button));
        Assert.DoesNotContain(t.Logs.Entries, e => e.Message.Contains("Tutorial", StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_player_follows_the_tutorial_to_the_first_hire()
    {
        t.WaitForCover();
        Assert.Equal(0, Progress);
        TapExplanationAway();

        var lines = t.Find("Bottom Bar/Bus Lines Button");
        Assert.True(lines.GetComponent<Tween_Bounce>()!.Enabled);
        t.Tap(lines);
        t.StepSeconds(0.6);
        Assert.True(t.Find("Bus Lines Menu").GetComponent<Menu_OpenClose>()!.IsOpen);
        Assert.False(lines.GetComponent<Tween_Bounce>()!.Enabled);

        // The money for the first hire is held from the start: on to how to hire.
        Assert.Equal(3, Progress);
        TapExplanationAway();
        var cozy = Driver_Database.Load()[Drivers.CozyLine];
        Assert.Equal(0, cozy.driver_Level);

        Assert.IsType<Tutorial_WaitForTask>(Manager.CurrentTutorial);
        t.StepSeconds(Tutorial_Manager.PanelSeconds);
        t.Tap(t.Find("Bus Lines Menu/Panel/Body/List/Content/CozyLine/Buy Button"));
        Assert.Equal(1, cozy.driver_Level);
        Assert.Equal(4, Progress);
    }

    [Fact]
    public void Opening_the_bus_lines_from_the_depot_does_what_the_press_step_asks()
    {
        t.WaitForCover();
        TapExplanationAway();
        var lines = t.Find("Bottom Bar/Bus Lines Button");
        Assert.IsType<Tutorial_PressButton>(Manager.CurrentTutorial);

        // The depot in the middle of the city opens the same menu as the bouncing button.
        var depot = t.World.LoadedScenes.SelectMany(s => s.Roots)
            .SelectMany(r => r.GetComponentsInChildren<Menu_OpenOnTrigger>(includeInactive: true))
            .Single(m => m.id == MenuIds.BusLines);
        depot.OnTouchDown();
        depot.OnTouchUp();
        t.StepSeconds(0.6);

        var menu = t.Find("Bus Lines Menu").GetComponent<Menu_OpenClose>()!;
        Assert.True(menu.IsShown);
        Assert.False(lines.GetComponent<Tween_Bounce>()!.Enabled);
        Assert.Equal(3, Progress);

        // The button no longer belongs to the step: pressing it now only closes the menu, as it always does.
        TapExplanationAway();
        Assert.True(menu.IsShown);
        Assert.Equal(4, Progress);
    }
}
