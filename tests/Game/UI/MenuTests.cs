/*
 * Checks that one controller keeps its menus apart: opening one closes another, with the right
 * sound, fade and slide. MenuTests builds two menus by hand and sends toggles to the static
 * controller instance, then steps the world by multiples of a stage, the time one part of the
 * animation takes. MenuBarTests runs the real city instead, and reaches the menus through taps and
 * keys. Open state and sounds change at the toggle itself, while alpha and position need frames to
 * follow, so the tests check the two at different moments.
 */
using Busway.Engine;
using Busway.Engine.Audio;
using Busway.Engine.Input;
using Busway.Engine.UI;
using Busway.Game.Content;
using Busway.Game.Core;
using Busway.Game.UI;
using Busway.Tests.Support;

namespace Busway.Tests.Game.UI;

/// <summary>Two menus (ids 3 and 5) on one controller, with the menu sounds and a tappable trigger for menu 3.</summary>
public class MenuTests : IDisposable
{
    private readonly TestWorld t = new();
    private readonly MenuShell three, five;
    private readonly Menu_OpenOnTrigger trigger;

    public MenuTests()
    {
        // Locals first, because a readonly field cannot be assigned inside the lambda; the
        // constructor copies them over once the scene is built.
        MenuShell a = null!, b = null!;
        Menu_OpenOnTrigger tr = null!;
        t.LoadFixture("Menus", _ =>
        {
            new SceneObject("Managers").AddComponent<Menu_Controller>();
            var audio = new SceneObject("Audio_Manager").AddComponent<Audio_Manager>();
            // The tests tell the two sounds apart by name: KeyPress_01 goes with opening,
            // KeyPress_02 with closing.
            audio.sounds = new[] { Sound("KeyPress_01"), Sound("KeyPress_02") };
            a = MenuShell.Create(3, "Epic Menu", "Epic");
            b = MenuShell.Create(5, "Tasks Menu", "Tasks");
            new SceneObject("Keys").AddComponent<Menu_CloseOnEscape>().menus = new[] { a.Menu, b.Menu };
            tr = new SceneObject("Kiosk").AddComponent<Menu_OpenOnTrigger>();
            tr.id = 3;
        });
        (three, five, trigger) = (a, b, tr);
        t.Step();
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// The clip holds 32 zero samples, since the tests count plays by name and do not listen to the
    /// content.
    /// </summary>
    private static Audio_Sound Sound(string name) => new() { name = name, clip = new AudioClip(name, new float[32], 44100), mixer = GameMixers.Effects };

    private static void Toggle(int id) => Menu_Controller.instance.Menu_Toggle(id);

    /// <summary>
    /// The length in seconds of one animation stage, read from menu 3 so that the waits follow its
    /// setting. Opening takes two stages, backdrop and then panel, so three of them leave a margin.
    /// </summary>
    private float Stage => three.Menu.speed;

    /// <summary>
    /// Gathers what must agree for a menu at rest: (true, true, 1, 1) when fully open and (false,
    /// false, 0, 0) when fully closed. Halfway through an animation the parts differ.
    /// </summary>
    private static (bool Open, bool Drawn, float Backdrop, float Panel) State(MenuShell m) =>
        (m.Menu.IsOpen, m.Root.GetComponent<Canvas>()!.Enabled, m.Root.GetComponent<CanvasGroup>()!.Alpha, m.Panel.GetComponent<CanvasGroup>()!.Alpha);

    [Fact]
    public void Every_menu_starts_closed_undrawn_and_transparent()
    {
        Assert.Equal((false, false, 0f, 0f), State(three));
        Assert.Equal((false, false, 0f, 0f), State(five));
        Assert.Empty(t.Sounds.Played);
    }

    [Fact]
    public void Opening_fades_the_backdrop_in_then_fades_and_slides_the_panel_in()
    {
        Toggle(3);
        Assert.Equal(1, t.Sounds.Count("KeyPress_01"));
        // Checked before a frame is stepped: the menu counts as open and is drawn from the toggle
        // on, though still transparent.
        Assert.True(three.Menu.IsOpen && three.Root.GetComponent<Canvas>()!.Enabled);

        // The extra 0.02 s is a little more than one frame of 1/60 s, so the backdrop has finished
        // and the panel has barely begun.
        t.StepSeconds(Stage + 0.02);
        var (_, _, backdrop, panel) = State(three);
        Assert.Equal(1f, backdrop);
        Assert.InRange(panel, 0f, 0.5f);

        t.StepSeconds(Stage + 0.02);
        Assert.Equal((true, true, 1f, 1f), State(three));
        Assert.Equal(three.Menu.pos_Open, three.Panel.Transform.LocalPosition.Y);
    }

    [Fact]
    public void The_panel_overshoots_as_it_slides_in_and_backs_up_before_it_slides_out()
    {
        // The slide's length is the scale for the overshoot below, so the bounds hold whatever the
        // two positions are.
        float open = three.Menu.pos_Open, closed = three.Menu.pos_Close, distance = open - closed;
        float Y() => three.Panel.Transform.LocalPosition.Y;

        Toggle(3);
        float highest = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            t.Step();
            // The peak is sampled once a frame and can fall between two frames, which is why a
            // range is checked and not an exact height.
            highest = Math.Max(highest, Y());
        }
        // Ease-out-back passes its end by about a tenth of the way; a plain slide would stop at it.
        Assert.InRange(highest - open, 0.06f * distance, 0.11f * distance);
        // Equal to the last bit: the slide must end on the open position itself and not merely
        // close to it.
        Assert.Equal(open, Y());

        Toggle(3);
        float highestOut = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            t.Step();
            highestOut = Math.Max(highestOut, Y());
        }
        // Ease-in-back first moves the other way, by about a tenth of the way, then drops to the closed place.
        Assert.InRange(highestOut - open, 0.06f * distance, 0.11f * distance);
        Assert.Equal(closed, Y());
    }

    [Fact]
    public void Toggling_another_id_opens_it_with_a_click_and_closes_the_open_menu_silently()
    {
        Toggle(5);
        t.StepSeconds(3 * Stage);
        // Drops the click of menu 5's opening, so the counts below belong to the switch alone.
        t.Sounds.Played.Clear();

        Toggle(3);
        Assert.Equal(1, t.Sounds.Count("KeyPress_01"));
        Assert.Equal(0, t.Sounds.Count("KeyPress_02"));

        t.StepSeconds(3 * Stage);
        Assert.Equal((true, true, 1f, 1f), State(three));
        Assert.Equal((false, false, 0f, 0f), State(five));
        Assert.Equal(five.Menu.pos_Close, five.Panel.Transform.LocalPosition.Y);
        // One sound in total, so the silent close of menu 5 has not played something under another
        // name either.
        Assert.Single(t.Sounds.Played);
    }

    [Fact]
    public void Toggling_the_open_menu_closes_it_and_requests_during_the_close_are_ignored()
    {
        Toggle(3);
        t.StepSeconds(3 * Stage);

        Toggle(3);
        Assert.Equal(1, t.Sounds.Count("KeyPress_02"));
        // Two frames in, the close is under way but far from done, which is when the next two
        // requests arrive.
        t.Step(2);
        Toggle(3);
        Toggle(5);
        // Still one: neither request plays the closing sound again.
        Assert.Equal(1, t.Sounds.Count("KeyPress_02"));

        t.StepSeconds(3 * Stage);
        Assert.Equal((false, false, 0f, 0f), State(three));
        // Menu 5 was closed, so its request was taken: it is the one open now.
        Assert.True(five.Menu.IsOpen);
    }

    [Fact]
    public void A_second_toggle_while_the_menu_opens_is_ignored_and_the_menu_ends_open()
    {
        Toggle(3);
        t.Step();
        Toggle(3);
        // Brings the third toggle into the panel's stage, after the second one fell in the
        // backdrop's, so both halves of the opening are tried.
        t.StepSeconds(Stage);
        Toggle(3);
        t.StepSeconds(3 * Stage);
        Assert.Equal((true, true, 1f, 1f), State(three));
        Assert.Equal(1, t.Sounds.Count("KeyPress_01"));
        Assert.Equal(0, t.Sounds.Count("KeyPress_02"));
    }

    [Fact]
    public void An_id_no_menu_has_only_closes_the_open_menu()
    {
        Toggle(5);
        t.StepSeconds(3 * Stage);
        // No menu has id 42, yet the request still reaches the open menu and closes it.
        Toggle(42);
        t.StepSeconds(3 * Stage);
        Assert.Equal((false, false, 0f, 0f), State(five));
        Assert.False(three.Menu.IsOpen);
    }

    [Fact]
    public void Escape_closes_the_open_menu_as_its_own_toggle_would()
    {
        Toggle(5);
        t.StepSeconds(3 * Stage);
        t.World.Input.SetKey(Keys.Escape, true);
        t.Step();
        // Released after one frame, so that the press further down is a new one.
        t.World.Input.SetKey(Keys.Escape, false);
        Assert.Equal(1, t.Sounds.Count("KeyPress_02"));
        t.StepSeconds(3 * Stage);
        Assert.Equal((false, false, 0f, 0f), State(five));

        // With nothing open the key does nothing.
        int played = t.Sounds.Played.Count;
        t.World.Input.SetKey(Keys.Escape, true);
        t.Step();
        t.StepSeconds(3 * Stage);
        // Comparing the number of sounds also catches a menu that opened and closed again within
        // the wait.
        Assert.Equal(played, t.Sounds.Played.Count);
        Assert.False(three.Menu.IsOpen || five.Menu.IsOpen);
    }

    [Fact]
    public void A_trigger_toggles_on_a_release_after_a_touch_down_even_one_that_slid_off_first()
    {
        // A release without a touch-down on the object does nothing.
        Messages.Send(trigger.SceneObject, "OnTouchUp");
        Assert.False(three.Menu.IsOpen);

        bool announced = false;
        // Stores whether the menu was still closed when the callback ran, which a check after the
        // toggle could no longer tell.
        trigger.OnMenuOpen += () => announced = !three.Menu.IsOpen;
        Messages.Send(trigger.SceneObject, "OnTouchDown");
        // The finger slides off and comes up elsewhere: the object hears nothing, the flag stays set.
        t.Step(5);
        Assert.False(three.Menu.IsOpen);

        Messages.Send(trigger.SceneObject, "OnTouchUp");
        Assert.True(three.Menu.IsOpen);
        Assert.True(announced); // its callbacks run before the toggle

        t.StepSeconds(3 * Stage);
        // The release before this one used up the flag. Without a new touch-down this one is
        // ignored, or it would close the menu.
        Messages.Send(trigger.SceneObject, "OnTouchUp");
        Assert.True(three.Menu.IsOpen);
    }
}

/// <summary>The bottom bar of the real city.</summary>
public class MenuBarTests : IDisposable
{
    private readonly CityTestWorld t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void Each_bar_button_opens_its_menu_straight_from_the_one_before_and_closes_it_again()
    {
        t.WaitForCover();
        var bar = new (string Button, string Menu)[]
        {
            ("Bus Lines Button", "Bus Lines Menu"), ("Upgrades Button", "Bus Upgrades Menu"), ("Epic Button", "Epic Upgrades Menu"),
            ("Tasks Button", "Tasks Menu"), ("Settings Button", "Settings Menu"),
        };
        // In the same order as the bar, so that one index stands for a button, its menu and its
        // mark.
        var menus = bar.Select(b => t.Find(b.Menu).GetComponent<Menu_OpenClose>()!).ToArray();
        var marks = bar.Select(b => t.Find("Bottom Bar/" + b.Button + "/Indicator").GetComponent<Image>()!).ToArray();
        // Every button is marked exactly while its menu is open, in every frame of the openings and closings.
        void StepWatchingTheMarks()
        {
            // Sixty frames are checked one by one because a mark that lagged by a single frame
            // would look right at the end.
            for (int frame = 0; frame < 60; frame++)
            {
                t.Step();
                for (int k = 0; k < bar.Length; k++) Assert.True(menus[k].IsOpen == marks[k].Enabled, $"{bar[k].Button}, frame {frame}");
            }
        }

        for (int i = 0; i < bar.Length; i++)
        {
            // The bar is drawn over the open menu's backdrop, so the tap reaches the next button.
            t.Tap(t.Find("Bottom Bar/" + bar[i].Button));
            StepWatchingTheMarks();
            // Exactly one menu is open after a tap: the one belonging to the button just tapped.
            for (int k = 0; k < bar.Length; k++) Assert.Equal(k == i, menus[k].IsOpen);
            Assert.True(marks[i].Enabled);
            // One opening click for a tap. The menu replaced on the way closes silently, so the
            // closing sound is first heard when the Settings button is tapped a second time.
            Assert.Equal(i + 1, t.Sounds.Count("KeyPress_01"));
        }
        Assert.Equal(0, t.Sounds.Count("KeyPress_02"));

        t.Tap(t.Find("Bottom Bar/Settings Button"));
        StepWatchingTheMarks();
        Assert.All(menus, m => Assert.False(m.IsOpen));
        Assert.Equal(1, t.Sounds.Count("KeyPress_02"));
        Assert.False(t.Find("Bottom Bar/Settings Button/Indicator").GetComponent<Image>()!.Enabled);
    }

    [Fact]
    public void The_digit_keys_open_the_bar_menus_in_its_order_and_escape_closes_them()
    {
        t.WaitForCover();
        string[] order = { "Bus Lines Menu", "Bus Upgrades Menu", "Epic Upgrades Menu", "Tasks Menu", "Settings Menu" };
        var menus = order.Select(m => t.Find(m).GetComponent<Menu_OpenClose>()!).ToArray();
        for (int i = 0; i < order.Length; i++)
        {
            // Adding i relies on the digit keys having consecutive values. The key is held for one
            // frame and released, so that the next digit arrives alone.
            t.World.Input.SetKey(Keys.Digit1 + i, true);
            t.Step();
            t.World.Input.SetKey(Keys.Digit1 + i, false);
            // Time for the old menu to close and the new one to open before the states are
            // compared.
            t.StepSeconds(1);
            for (int k = 0; k < order.Length; k++) Assert.Equal(k == i, menus[k].IsOpen);
        }
        t.World.Input.SetKey(Keys.Escape, true);
        t.Step();
        t.World.Input.SetKey(Keys.Escape, false);
        t.StepSeconds(1);
        Assert.All(menus, m => Assert.False(m.IsOpen));
    }
}
