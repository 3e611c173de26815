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
        t.Host.Tap(At(x, 400));
        Assert.Equal(clicked, events.Contains("badge click"));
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
}
