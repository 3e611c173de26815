using System.Numerics;
using Busway.Engine;
using Busway.Engine.Rendering;
using Busway.Engine.UI;
using Busway.Tests.Support;

namespace Busway.Tests.Engine;

/// <summary>A button pinned to a world point, under a camera that looks down on the ground at 45 degrees.</summary>
public class WorldAnchorTests : IDisposable
{
    private readonly TestWorld t = new();
    private Camera camera = null!;
    private SceneObject target = null!;
    private WorldAnchor anchor = null!;
    private int clicks;

    public WorldAnchorTests()
    {
        t.World.ScreenSize = new Vector2(540, 960);
        t.LoadFixture("Fixture", _ =>
        {
            var cameraObj = new SceneObject("Camera");
            cameraObj.Transform.LocalPosition = new Vector3(0, 60, -60);
            cameraObj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4);
            camera = cameraObj.AddComponent<Camera>();

            target = new SceneObject("Target");
            target.Transform.LocalPosition = new Vector3(0, 0, 40);

            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectLayout>().Stretch();
            // The button sits in a panel that does not cover the screen: the anchor must still land on the point.
            var panel = new SceneObject("Panel", canvas.Transform);
            panel.AddComponent<RectLayout>().Stretch(left: 40, bottom: 100, right: 10, top: 30);

            var b = new SceneObject("Button", panel.Transform);
            anchor = b.AddComponent<WorldAnchor>();
            anchor.Target = target.Transform;
            anchor.Offset = new Vector3(0, 2, 0);
            anchor.Size = new Vector2(60, 60);
            b.AddComponent<Image>();
            b.AddComponent<Button>().OnClick += () => clicks++;
        });
        t.Step();
    }

    public void Dispose() => t.Dispose();

    private Vector2 ScreenPointOf(Vector3 world)
    {
        Assert.True(camera.WorldToScreenPoint(world, out var p));
        return p;
    }

    // A placement is kept while nothing it is worked out from moves; each of these must still move the button.
    [Fact]
    public void A_kept_placement_follows_its_panel_the_screen_the_camera_and_the_target()
    {
        var panel = anchor.Transform.Parent!.SceneObject;
        var changes = new (string What, Action Change)[]
        {
            ("panel moved", () => panel.GetComponent<RectLayout>()!.OffsetMin += new Vector2(20, 30)),
            ("screen made wider", () => t.World.ScreenSize = new Vector2(720, 960)),
            ("camera moved", () => camera.Transform.LocalPosition += new Vector3(5, 0, 0)),
            ("target moved", () => target.Transform.LocalPosition = new Vector3(4, 0, 30)),
            ("offset raised", () => anchor.Offset += new Vector3(0, 3, 0)),
            ("another target followed", () => anchor.Target = new SceneObject("Other target") { Transform = { LocalPosition = new Vector3(-6, 0, 25) } }.Transform),
        };
        foreach (var (what, change) in changes)
        {
            // Laid out once, so that the widgets have their nodes, then placed and kept.
            _ = t.World.Ui.CollectDrawList();
            t.Step(2);
            var before = t.World.Ui.ResolveRect(anchor.SceneObject);
            change();
            t.Step();
            var expected = ScreenPointOf(anchor.Target!.Position + anchor.Offset);
            var rect = t.World.Ui.ToScreen(t.World.Ui.ResolveRect(anchor.SceneObject));
            var centre = new Vector2(rect.X + rect.Width / 2, t.World.ScreenSize.Y - (rect.Y + rect.Height / 2));
            Assert.True(Vector2.Distance(centre, expected) < 0.5f, $"{what}: at {centre}, the point at {expected} (before {before})");
        }
    }

    // Moved under another panel elsewhere on the screen, with nothing else changed, a kept placement is worked out again.
    [Fact]
    public void A_kept_placement_follows_its_button_into_another_panel()
    {
        var panel = anchor.Transform.Parent!.SceneObject;
        var other = new SceneObject("Other panel", panel.Transform.Parent);
        other.AddComponent<RectLayout>().Stretch(left: 200, bottom: 300, right: 0, top: 0);
        _ = t.World.Ui.CollectDrawList();
        t.Step(2);

        anchor.Transform.SetParent(other.Transform, keepWorldPlacement: false);
        t.Step();
        var expected = ScreenPointOf(target.Transform.Position + anchor.Offset);
        var rect = t.World.Ui.ToScreen(t.World.Ui.ResolveRect(anchor.SceneObject));
        var centre = new Vector2(rect.X + rect.Width / 2, t.World.ScreenSize.Y - (rect.Y + rect.Height / 2));
        Assert.True(Vector2.Distance(centre, expected) < 0.5f, $"at {centre}, the point at {expected}");
    }

    [Fact]
    public void A_button_over_a_far_point_at_the_top_of_the_screen_takes_taps_and_follows_its_target()
    {
        var point = new Vector3(0, 2, 40);
        var at = ScreenPointOf(point);
        Assert.InRange(at.Y, 960 * 2 / 3f, 960 - 30);
        Assert.True(Vector3.Distance(camera.Transform.Position, point) > 100f, "beyond the reach of a touch ray");
        Assert.True(anchor.OnScreen);

        t.Host.Tap(at + new Vector2(25, -25));
        Assert.Equal(1, clicks);

        target.Transform.LocalPosition = new Vector3(-8, 0, 20);
        t.Step();
        t.Host.Tap(at);
        Assert.Equal(1, clicks);
        t.Host.Tap(ScreenPointOf(new Vector3(-8, 2, 20)));
        Assert.Equal(2, clicks);
    }

    [Theory]
    [InlineData(0f, 0f, -120f)] // behind the camera
    [InlineData(300f, 0f, 40f)] // far off to the right
    public void A_point_behind_the_camera_or_off_screen_hides_the_button(float x, float y, float z)
    {
        var before = ScreenPointOf(anchor.AnchorPoint);
        target.Transform.LocalPosition = new Vector3(x, y, z);
        t.Step();
        Assert.False(anchor.OnScreen);
        Assert.DoesNotContain(t.World.Ui.CollectDrawList(), item => item.Graphic.SceneObject == anchor.SceneObject);
        t.Host.Tap(before);
        Assert.Equal(0, clicks);
        // Back on screen, it is touched again.
        target.Transform.LocalPosition = new Vector3(0, 0, 40);
        t.Step();
        t.Host.Tap(before);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_world_point_without_a_target_and_a_button_scaled_to_nothing()
    {
        anchor.Target = null;
        anchor.WorldPosition = new Vector3(20, 0, 20);
        t.Step();
        var at = ScreenPointOf(anchor.WorldPosition);
        anchor.Transform.LocalScale = Vector3.Zero;
        t.Host.Tap(at);
        Assert.Equal(0, clicks);
        anchor.Transform.LocalScale = Vector3.One;
        t.Host.Tap(at);
        Assert.Equal(1, clicks);
    }

    // The fixture's camera sits at (0, 60, -60) looking north and down; its panel is inset (40, 100, 10, 30).
    [Theory]
    [InlineData(300f, 0f, 40f, 1f, 0f)] // far off to the right
    [InlineData(-300f, 0f, 40f, -1f, 0f)] // far off to the left
    [InlineData(0f, 0f, 600f, 0f, 1f)] // far ahead, above the top
    [InlineData(0f, 0f, -120f, 0f, -1f)] // behind the camera, below the line of sight
    [InlineData(40f, 90f, -90f, 1f, 1f)] // behind and over the camera, to the right
    public void Clamped_to_the_edge_a_button_waits_inside_the_area_on_the_side_of_its_point_and_takes_taps(
        float x, float y, float z, float sideX, float sideY)
    {
        anchor.ClampToEdge = true;
        anchor.EdgeInsets = new UiInsets(20, 120, 20, 200);
        target.Transform.LocalPosition = new Vector3(x, y, z);
        t.Step();
        Assert.True(anchor.AtEdge);
        Assert.True(anchor.OnScreen);
        var rect = t.World.Ui.ResolveRect(anchor.SceneObject);
        Assert.InRange(rect.X, 20f - 0.01f, 540f - 20f - 60f + 0.01f);
        Assert.InRange(rect.Y, 120f - 0.01f, 960f - 200f - 60f + 0.01f);
        // It sits on the side of the area where its point lies, and points that way.
        if (sideX != 0f) Assert.Equal(sideX > 0 ? 460f : 20f, rect.X, 0.01f);
        if (sideY != 0f && sideX == 0f) Assert.Equal(sideY > 0 ? 700f : 120f, rect.Y, 0.01f);
        if (sideX != 0f) Assert.Equal(MathF.Sign(sideX), MathF.Sign(anchor.EdgeDirection.X));
        if (sideY != 0f) Assert.Equal(MathF.Sign(sideY), MathF.Sign(anchor.EdgeDirection.Y));
        Assert.Equal(1f, anchor.EdgeDirection.Length(), 0.001f);

        t.Host.Tap(new Vector2(rect.X + 30, rect.Y + 30));
        Assert.Equal(1, clicks);

        // Back in the area, it sits on its point again; as an edge-only pointer it is gone there.
        target.Transform.LocalPosition = new Vector3(0, 0, 0);
        t.Step();
        Assert.False(anchor.AtEdge);
        var on = ScreenPointOf(anchor.AnchorPoint);
        var back = t.World.Ui.ResolveRect(anchor.SceneObject);
        Assert.Equal(on.X, back.X + 30, 0.01f);
        anchor.OnlyAtEdge = true;
        t.Step();
        Assert.False(anchor.OnScreen);
        t.Host.Tap(on);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_point_under_the_bottom_inset_moves_the_button_up_above_it()
    {
        anchor.ClampToEdge = true;
        anchor.EdgeInsets = new UiInsets(0, 300, 0, 0);
        var point = ScreenPointOf(anchor.AnchorPoint);
        Assert.True(point.Y > 330f, "the fixture's point starts above the inset");
        target.Transform.LocalPosition = new Vector3(0, 0, -20);
        t.Step();
        var low = ScreenPointOf(anchor.AnchorPoint);
        Assert.InRange(low.Y, 0f, 300f);
        Assert.True(anchor.AtEdge);
        Assert.Equal(300f, t.World.Ui.ResolveRect(anchor.SceneObject).Y, 0.01f);
        Assert.True(anchor.EdgeDirection.Y < 0f);
    }
}
