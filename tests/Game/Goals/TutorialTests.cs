/*
 * Runs the tutorial manager over short sequences of steps and checks when it moves on, what it
 * shows and what it stores. Tests give input as taps, balance changes or task announcements, and
 * read the stored progress and the toggled menus. Many sequences end in a money step of 1e9, a sum
 * the wallet does not hold, so the tutorial waits there and does not finish. Anything a restart
 * should find has to be seeded before Start.
 */
using Busway.Engine;
using Busway.Engine.Prefs;
using Busway.Game.BusLines;
using Busway.Game.Core;
using Busway.Game.Goals;
using Busway.Game.UI;
using static Busway.Tests.Game.Goals.TutorialFixture;

namespace Busway.Tests.Game.Goals;

/// <summary>The tutorial's sequence, its four kinds of step, and what a restart brings back.</summary>
public class TutorialTests : IDisposable
{
    /// <summary>
    /// Has to stay 50 characters long: the typing test derives its times from that.
    /// </summary>
    private const string Fifty = "Fifty characters of explanation, typed one by one.";
    /// <summary>
    /// Not readonly, because two tests replace the fixture halfway.
    /// </summary>
    private TutorialFixture t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void A_first_start_enters_step_0_and_slides_the_panel_in()
    {
        t.Start(Exposition(0, Fifty), Money(1, 1e9));
        Assert.Equal(0, t.Progress);
        Assert.Same(t.Steps[0], t.Manager.CurrentTutorial);
        Assert.True(t.Manager.canvas_Tutorial.Enabled);
        // The panel takes this long to slide in, so its alpha and position are final only now.
        t.StepSeconds(Tutorial_Manager.PanelSeconds);
        Assert.Equal(1f, t.Manager.canvasGroup_TutorialPanel.Alpha, 3);
        Assert.Equal(0f, t.Manager.canvasGroup_TutorialPanel.Transform.LocalPosition.Y, 3);
    }

    [Theory]
    [InlineData(1f / 20f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void Fifty_characters_take_one_second_at_any_frame_rate(float frameSeconds)
    {
        Assert.Equal(50, Fifty.Length);
        // The fixture made with the class has the default frame time, so it is replaced by one
        // with the time under test.
        t.Dispose();
        t = new TutorialFixture(frameSeconds);
        t.Start(Exposition(0, Fifty), Money(1, 1e9));
        double started = t.World.Time.TimeSeconds;
        // The small allowance keeps rounding in the summed frame times from costing an extra
        // frame.
        t.Until(() => t.World.Time.TimeSeconds - started >= 0.9 - 1e-9);
        // 50 characters a second make 45 after 0.9 seconds, give or take one for where the frame
        // falls.
        Assert.InRange(t.Shown.Length, 44, 46);
        t.Until(() => t.Shown.Length == 50);
        // The last character can only appear on a frame, so the end may be up to one frame late:
        // 1.05 seconds at 20 frames a second.
        Assert.InRange(t.World.Time.TimeSeconds - started, 0.99, 1.0 + frameSeconds + 1e-6);
        Assert.Equal(Fifty, t.Shown);
    }

    [Fact]
    public void A_tap_shows_the_whole_text_and_a_second_moves_on_without_pressing_what_lies_under_it()
    {
        t.Start(Exposition(0, Fifty), Exposition(1, "Next"), Money(2, 1e9));
        // Only about 10 of the 50 characters are typed by now, so the first tap finds the text
        // unfinished and completes it.
        t.StepSeconds(0.2);
        t.TapMiddle();
        Assert.Equal(Fifty, t.Shown);
        Assert.Equal(0, t.Progress);
        Assert.True(t.Manager.text_TapHint!.Enabled);

        t.TapMiddle();
        Assert.Equal(1, t.Progress);
        // Two more taps do the same for step 1: one for the whole text, one to move on.
        t.TapMiddle();
        t.TapMiddle();
        Assert.Equal(2, t.Progress);
        // Gives a click that slipped through time to arrive before the count is read.
        t.Step(2);
        Assert.Equal(0, t.ClicksUnder);

        // With no explanation up, the same tap reaches the widget again.
        t.TapMiddle();
        Assert.Equal(1, t.ClicksUnder);
    }

    [Fact]
    public void A_button_step_shows_its_button_bouncing_and_its_press_moves_on_and_toggles_the_menu()
    {
        t.Start(Press(0, MenuIds.Tasks), Money(1, 1e9));
        Assert.True(t.Target.SceneObject.ActiveSelf);
        var bounce = t.Target.GetComponent<Tween_Bounce>()!;
        Assert.True(bounce.Enabled);
        // Waits until the panel has slid out; only then is its canvas switched off.
        t.StepSeconds(Tutorial_Manager.PanelSeconds + 0.05);
        Assert.False(t.Manager.canvas_Tutorial.Enabled);

        t.TapTarget();
        Assert.Equal(1, t.Progress);
        Assert.Equal(new[] { MenuIds.Tasks }, t.Toggled);
        Assert.False(bounce.Enabled);
        // A second press belongs to nobody.
        t.TapTarget();
        Assert.Equal(1, t.Progress);
    }

    [Fact]
    public void A_money_step_moves_on_in_the_first_frame_the_sum_is_held()
    {
        // The starting money equals the first sum, so step 0 is done in the first frame: holding
        // exactly the sum is enough.
        t.Start(Money(0, Player_Currencies.StartingMoney), Money(1, 50), Exposition(2, "Rich"));
        Assert.Equal(1, t.Progress);
        t.Step(5);
        Assert.Equal(1, t.Progress);
        // 10 + 40 is exactly the 50 that step 1 waits for.
        Player_Currencies.instance.ChangeValue_PlayerMoney(40);
        t.Step();
        Assert.Equal(2, t.Progress);
    }

    [Fact]
    public void An_explanation_right_after_a_step_that_hid_the_panel_keeps_the_panel_up()
    {
        // The money step hides the panel and is done in its first frame; its slide out must not win.
        t.Start(Money(0, 1), Exposition(1, "Shown"), Money(2, 1e9));
        Assert.Equal(1, t.Progress);
        // Waits past the full length of a slide, so a slide out that was still running would have
        // hidden the panel by now.
        t.StepSeconds(Tutorial_Manager.PanelSeconds + 0.1);
        Assert.True(t.Manager.canvas_Tutorial.Enabled);
        Assert.Equal(1f, t.Manager.canvasGroup_TutorialPanel.Alpha, 3);
    }

    [Fact]
    public void A_button_step_without_its_button_is_skipped_and_logged()
    {
        // The lookup finds no button. Waiting for a press that cannot come would hold the
        // tutorial, so the step is passed over.
        t.Start(_ => null, Press(0, MenuIds.BusLines), Money(1, 1e9));
        Assert.Equal(1, t.Progress);
        Assert.Contains(t.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Tutorial step 0"));
        // A skipped step must not act as if its button had been pressed.
        Assert.Empty(t.Toggled);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_keeps_running()
    {
        t.Start(Money(0, 1e9));
        var first = t.Manager;
        var second = t.LoadFixture("Second", _ => Busway.Game.Goals.TutorialBuilder.BuildManager());
        // Gives the second manager a frame in which to remove itself.
        t.Step();
        Assert.Same(first, Tutorial_Manager.instance);
        // A destroyed root may still be listed, so those are filtered out.
        Assert.DoesNotContain(second.Roots, r => !r.IsDestroyed && r.Name == "Tutorial");
        Assert.Same(t.Steps[0], first.CurrentTutorial);
    }

    [Fact]
    public void A_task_step_waits_for_level_25_of_its_own_task()
    {
        t.Start(Task(0, Tasks.CozyLine, MenuIds.BusLines), Money(1, 1e9));
        var hub = Task_Manager.instance!;
        // Another task above 25 and the right task at 24 must both leave the step waiting.
        hub.UpdateTask(Tasks.DowntownLine, 30);
        hub.UpdateTask(Tasks.CozyLine, 24);
        Assert.Equal(0, t.Progress);
        Assert.Empty(t.Toggled);
        hub.UpdateTask(Tasks.CozyLine, 25);
        Assert.Equal(1, t.Progress);
        Assert.Equal(new[] { MenuIds.BusLines }, t.Toggled);
        // The step is over, so a later level neither moves on nor toggles the menu again.
        hub.UpdateTask(Tasks.CozyLine, 26);
        Assert.Equal(1, t.Progress);
    }

    [Theory]
    [InlineData(25)]
    [InlineData(500)]
    public void A_task_step_whose_line_is_already_there_finishes_at_once(int level)
    {
        // Set before Start, since the step looks at the line's level when it is entered. The case
        // of 500 shows that the level may lie beyond 25.
        Driver_Database.Load()[Drivers.CozyLine].driver_Level = level;
        t.Start(Task(0, Tasks.CozyLine, MenuIds.BusLines), Money(1, 1e9));
        Assert.Equal(1, t.Progress);
        // Nothing was open to close: the menus are left alone.
        Assert.Empty(t.Toggled);
    }

    [Fact]
    public void A_restart_in_a_button_step_shows_the_button_bouncing_again()
    {
        // Stored progress makes Start enter step 1 directly, without showing step 0 again.
        Prefs.SetInt(Tutorial_Manager.ProgressKey, 1);
        t.Start(Exposition(0, "Hello"), Press(1, MenuIds.BusLines), Money(2, 1e9));
        Assert.Same(t.Steps[1], t.Manager.CurrentTutorial);
        Assert.True(t.Target.SceneObject.ActiveSelf);
        Assert.True(t.Target.GetComponent<Tween_Bounce>()!.Enabled);
        Assert.Equal("", t.Shown);
        t.TapTarget();
        Assert.Equal(2, t.Progress);
    }

    [Fact]
    public void The_end_is_stored_and_a_finished_tutorial_never_shows_its_panel_again()
    {
        t.Start(Press(0, MenuIds.BusLines), Exposition(1, "Bye"));
        t.TapTarget();
        t.TapMiddle();
        t.TapMiddle();
        // The end leaves no current step, while the stored progress stays at the last one. The
        // finished key is what tells the end from being in that step.
        Assert.Null(t.Manager.CurrentTutorial);
        Assert.Equal(1, Prefs.GetInt(Tutorial_Manager.FinishedKey));
        Assert.Equal(1, t.Progress);
        t.StepSeconds(Tutorial_Manager.PanelSeconds + 0.05);
        // The manager's object goes only after the panel has slid out.
        Assert.True(t.Manager.SceneObject.IsDestroyed);

        // The next start: the revealed button stays revealed, and nothing else happens.
        var store = Prefs.Current;
        // Stands for a restart: the scene is thrown away while the prefs are kept. The store has
        // to be put back before Start, where the manager reads it.
        t.Dispose();
        t = new TutorialFixture();
        Prefs.Use(store);
        t.Start(Press(0, MenuIds.BusLines), Exposition(1, "Bye"));
        Assert.True(t.Target.SceneObject.ActiveSelf);
        Assert.False(t.Target.GetComponent<Tween_Bounce>()!.Enabled);
        Assert.Null(t.Manager.CurrentTutorial);
        Assert.False(t.Manager.canvas_Tutorial.Enabled);
        t.Step();
        Assert.True(t.Manager.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Entering_a_step_asks_for_a_save_point()
    {
        t.Start(Money(0, 1e9));
        // Entering step 0 may have left a request; writing it out means that the one seen below
        // comes from what follows.
        SavePoint.Write();
        // Covers the 1e9 of the only step, so the next frame finishes the tutorial, and that asks
        // for the save point.
        Player_Currencies.instance.ChangeValue_PlayerMoney(2e9);
        t.Step();
        Assert.Equal(1, Prefs.GetInt(Tutorial_Manager.FinishedKey));
        Assert.True(SavePoint.IsRequested);
        // SavePoint is static, so the request is written out here and not left for the next test.
        SavePoint.Write();
    }
}
