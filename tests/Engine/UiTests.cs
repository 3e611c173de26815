using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Tests.Support;

namespace Busway.Tests.Engine;

/// <summary>Pointer dispatch on a small widget tree at the reference resolution (1 unit = 1 pixel).</summary>
public class UiTests : IDisposable
{
    private readonly TestWorld t = new();
    private Button button = null!;
    private Toggle toggle = null!;
    private ScrollView scroll = null!;
    private Button listButton = null!;
    private SceneObject badge = null!;
    private readonly List<string> events = new();

    public UiTests()
    {
        t.World.ScreenSize = new Vector2(540, 960);
        t.LoadFixture("Fixture", _ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectLayout>().Stretch();

            var b = new SceneObject("Button", canvas.Transform);
            b.AddComponent<RectLayout>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 300), new Vector2(200, 80));
            b.AddComponent<Image>();
            button = b.AddComponent<Button>();
            button.OnPress += () => events.Add("press");
            button.OnRelease += () => events.Add("release");
            button.OnClick += () => events.Add("click");

            var tg = new SceneObject("Toggle", canvas.Transform);
            tg.AddComponent<RectLayout>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(100, 50));
            toggle = tg.AddComponent<Toggle>();
            toggle.OnValueChanged += v => events.Add("toggle " + v);

            // A 200-unit window over a 1,000-unit list, centred on the screen.
            var view = new SceneObject("List", canvas.Transform);
            view.AddComponent<RectLayout>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(300, 200));
            scroll = view.AddComponent<ScrollView>();
            var content = new SceneObject("Content", view.Transform);
            var layout = content.AddComponent<RectLayout>();
            layout.AnchorMin = new Vector2(0, 1);
            layout.AnchorMax = new Vector2(1, 1);
            layout.OffsetMin = new Vector2(0, -1000);
            scroll.Content = layout;
            var row = new SceneObject("Far Row", content.Transform);
            row.AddComponent<RectLayout>().Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -400), new Vector2(280, 60));
            row.AddComponent<Image>();
            listButton = row.AddComponent<Button>();
            listButton.OnClick += () => events.Add("far click");

            // A plain panel whose scale must carry down to the button inside it.
            badge = new SceneObject("Badge", canvas.Transform);
            badge.AddComponent<RectLayout>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 400), new Vector2(200, 100));
            var inner = new SceneObject("Inner", badge.Transform);
            inner.AddComponent<RectLayout>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
            inner.AddComponent<Image>();
            inner.AddComponent<Button>().OnClick += () => events.Add("badge click");
        });
        t.Step();
    }

    public void Dispose() => t.Dispose();

    // Screen points have their origin at the bottom left; the canvas is 540 x 960.
    private static Vector2 At(float x, float y) => new(270 + x, 480 + y);

    [Theory]
    [InlineData(1f, 90f, true)]
    [InlineData(0.5f, 90f, false)]
    [InlineData(0.5f, 40f, true)]
    [InlineData(0f, 0f, false)]
    public void A_scaled_widget_scales_the_widgets_inside_it_for_drawing_and_touch(float scale, float x, bool clicked)
    {
        badge.Transform.LocalScale = new Vector3(scale, scale, 1);
        var drawn = t.World.Ui.CollectDrawList().Single(i => i.Graphic.SceneObject.Name == "Inner");
        Assert.Equal(200 * scale, drawn.ScreenRect.Width, 3);
        Assert.Equal(100 * scale, drawn.ScreenRect.Height, 3);
        Assert.Equal(270f - 100 * scale, drawn.ScreenRect.X, 3);
        // Fonts and corners are sized by this, so a shrunk panel's labels shrink with their boxes.
        Assert.Equal(scale, drawn.Scale, 3);
        t.Host.Tap(At(x, 400));
        Assert.Equal(clicked, events.Contains("badge click"));
    }

    // The hit test keeps its last answer while nothing changes: each of these changes must still be heard by the
    // next question about the same point.
    [Fact]
    public void A_hit_test_asked_again_at_the_same_point_sees_every_change_in_between()
    {
        var point = At(0, 300);
        var image = button.GetComponent<Image>()!;
        Assert.Same(image, t.World.Ui.HitTest(point));
        var steps = new (string What, Action Change, bool Hit)[]
        {
            ("the image stops taking touches", () => image.RaycastTarget = false, false),
            ("it takes them again", () => image.RaycastTarget = true, true),
            ("the button moves away", () => button.GetComponent<RectLayout>()!.OffsetMin += new Vector2(300, 0), false),
            ("it comes back", () => button.GetComponent<RectLayout>()!.OffsetMin -= new Vector2(300, 0), true),
            ("its image is disabled", () => image.Enabled = false, false),
            ("and enabled", () => image.Enabled = true, true),
            ("the screen grows under it", () => t.World.ScreenSize = new Vector2(540, 1400), false),
        };
        foreach (var (what, change, hit) in steps)
        {
            change();
            Assert.True(hit == (t.World.Ui.HitTest(point) == image), what);
            Assert.True(hit == (t.World.Ui.HitTest(point) == image), what + ", asked again");
        }
    }

    [Fact]
    public void Press_release_and_click_on_the_same_button()
    {
        t.Host.PointerDown(At(0, 300));
        t.Step();
        Assert.Equal(new[] { "press" }, events);
        Assert.True(button.IsPressed);
        t.Host.PointerUp();
        t.Step();
        Assert.Equal(new[] { "press", "release", "click" }, events);
    }

    [Fact]
    public void A_touch_that_only_ends_on_a_button_neither_presses_nor_clicks_it()
    {
        // Down on empty canvas, moved onto the button, lifted there.
        t.Host.PointerDown(At(200, 250));
        t.Step();
        t.Host.PointerMove(At(0, 300));
        t.Step();
        Assert.False(button.IsPressed);
        t.Host.PointerUp();
        t.Step();

        // Down on the toggle, lifted on the button: the toggle lets go without flipping, the button stays untouched.
        t.Host.PointerDown(At(0, 150));
        t.Step();
        t.Host.PointerMove(At(0, 300));
        t.Step();
        t.Host.PointerUp();
        t.Step();

        Assert.Empty(events);
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void Releasing_elsewhere_releases_without_a_click_and_the_toggle_flips_on_a_tap()
    {
        t.Host.PointerDown(At(0, 300));
        t.Step();
        t.Host.PointerMove(At(200, -400));
        t.Step();
        t.Host.PointerUp();
        t.Step();
        Assert.Equal(new[] { "press", "release" }, events);

        t.Host.Tap(At(0, 150));
        Assert.False(toggle.IsOn);
        Assert.Equal("toggle False", events[^1]);
    }

    [Fact]
    public void Over_widget_test_and_clipping_of_the_scroll_view()
    {
        t.Host.PointerDown(At(0, 300));
        t.Step();
        Assert.True(t.World.Ui.IsPointerOverWidget(0));
        t.Host.PointerMove(At(-250, 400));
        t.Step();
        Assert.False(t.World.Ui.IsPointerOverWidget(0));
        t.Host.PointerUp();
        t.Step();

        // The far row lies below the window: hidden and untouchable until the list scrolls to it.
        Assert.Null(t.World.Ui.HitTest(At(0, -430 + 400 - 400)));
        scroll.ScrollTo(350, 200);
        t.Step();
        t.Host.Tap(At(0, -150 + 100 - 400 - 30 + 350));
        Assert.Equal("far click", events[^1]);
    }

    [Fact]
    public void Dragging_a_list_scrolls_it_and_does_not_click_the_row_under_the_finger()
    {
        scroll.ScrollTo(350, 200);
        t.Step();
        var start = At(0, -150 + 100 - 400 - 30 + 350);
        t.Host.PointerDown(start);
        t.Step();
        for (int i = 1; i <= 5; i++)
        {
            t.Host.PointerMove(start + new Vector2(0, 10 * i));
            t.Step();
        }
        t.Host.PointerUp();
        t.Step();
        Assert.InRange(scroll.Offset, 380f, 410f);
        Assert.DoesNotContain("far click", events);
    }

    [Fact]
    public void The_wheel_and_a_drag_scroll_the_list_from_anywhere_in_its_viewport_even_between_rows()
    {
        // The top of the viewport holds no row: nothing there takes touches.
        var gap = At(0, -150 + 80);
        Assert.Null(t.World.Ui.HitTest(gap));
        t.Host.PointerMove(gap);
        t.Host.Wheel(-1f);
        t.Step();
        Assert.Equal(scroll.WheelStep, scroll.Offset, 3);

        t.Host.PointerDown(gap);
        t.Step();
        t.Host.PointerMove(gap + new Vector2(0, 100));
        t.Step();
        t.Host.PointerUp();
        t.Step();
        Assert.Equal(scroll.WheelStep + 100f, scroll.Offset, 3);

        // Outside the viewport the wheel does nothing.
        t.Host.PointerMove(At(0, -300));
        t.Host.Wheel(-1f);
        t.Step();
        Assert.Equal(scroll.WheelStep + 100f, scroll.Offset, 3);
    }

    [Fact]
    public void A_fast_flick_scrolls_by_the_whole_movement_of_the_pointer()
    {
        // Two frames apart, as at a low frame rate: the press, one big move, and a release further on.
        var start = At(0, -150);
        t.Host.PointerDown(start);
        t.Step();
        t.Host.PointerMove(start + new Vector2(0, 150));
        t.Step();
        t.Host.PointerMove(start + new Vector2(0, 320));
        t.Host.PointerUp();
        t.Step();
        Assert.Equal(320f, scroll.Offset, 3);
    }

    [Fact]
    public void A_press_that_becomes_a_scroll_lets_go_of_its_button_without_a_release_or_click()
    {
        scroll.ScrollTo(350, 200);
        t.Step();
        var start = At(0, -150 + 100 - 400 - 30 + 350);
        listButton.OnRelease += () => events.Add("far release");
        t.Host.PointerDown(start);
        t.Step();
        Assert.True(listButton.IsPressed);
        t.Host.PointerMove(start + new Vector2(0, 8));
        t.Step();
        Assert.True(listButton.IsPressed);
        t.Host.PointerMove(start + new Vector2(0, 30));
        t.Step();
        Assert.False(listButton.IsPressed);
        t.Host.PointerMove(start);
        t.Step();
        t.Host.PointerUp();
        t.Step();
        Assert.DoesNotContain("far release", events);
        Assert.DoesNotContain("far click", events);
    }

    [Theory]
    [InlineData(400, 700)]
    [InlineData(540, 960)]
    [InlineData(800, 700)]
    [InlineData(1280, 1400)]
    [InlineData(1920, 1080)]
    public void Every_window_shape_gives_the_canvas_at_least_the_width_and_the_height_menus_are_drawn_for(int width, int height)
    {
        t.World.ScreenSize = new Vector2(width, height);
        var canvas = t.World.Ui.CanvasRect;
        Assert.InRange(canvas.Width, 540f - 0.01f, 10_000f);
        Assert.InRange(canvas.Height, t.World.Ui.MinimumCanvasHeight - 0.01f, 10_000f);
        // And no bigger than the geometric-mean scale would make it, so nothing shrinks needlessly.
        float mean = MathF.Sqrt(width / 540f * (height / 960f));
        Assert.True(t.World.Ui.ScaleFactor <= mean + 1e-4f);
    }

    [Fact]
    public void A_click_whose_press_and_release_fall_inside_one_frame_still_clicks()
    {
        var finger = new Busway.Engine.Input.PointerTracker();
        // Both happened since the last frame, so the button is already up again when the frame starts. The
        // press waits a frame in case the state only lags behind; it still reads up then, so it was a click.
        finger.Feed(t.World.Input, down: false, At(0, 300), presses: 1, releases: 1);
        t.World.Step(1 / 60f);
        Assert.Empty(events);
        finger.Feed(t.World.Input, down: false, At(0, 300), presses: 0, releases: 0);
        t.World.Step(1 / 60f);
        Assert.Equal(new[] { "press" }, events);
        finger.Feed(t.World.Input, down: false, At(0, 300), presses: 0, releases: 0);
        t.World.Step(1 / 60f);
        Assert.Equal(new[] { "press", "release", "click" }, events);

        // A press counted before the state shows it: one touch, not a click and then a second press.
        events.Clear();
        finger.Feed(t.World.Input, down: false, At(0, 300), presses: 1, releases: 0);
        t.World.Step(1 / 60f);
        finger.Feed(t.World.Input, down: true, At(0, 300), presses: 0, releases: 0);
        t.World.Step(1 / 60f);
        finger.Feed(t.World.Input, down: false, At(0, 300), presses: 0, releases: 1);
        t.World.Step(1 / 60f);
        finger.Feed(t.World.Input, down: false, At(0, 300), presses: 0, releases: 0);
        t.World.Step(1 / 60f);
        Assert.Equal(new[] { "press", "release", "click" }, events);
        events.Clear();

        // Up and down again between two frames while held: that touch ends and a new one begins.
        finger.Feed(t.World.Input, down: true, At(0, 300), presses: 1, releases: 0);
        t.World.Step(1 / 60f);
        finger.Feed(t.World.Input, down: true, At(0, 300), presses: 1, releases: 1);
        t.World.Step(1 / 60f);
        finger.Feed(t.World.Input, down: true, At(0, 300), presses: 0, releases: 0);
        t.World.Step(1 / 60f);
        Assert.Equal(new[] { "press", "release", "click", "press" }, events);
    }
}
