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

    // Where the button's rectangle lies now, centred in screen pixels (origin bottom left), worked out without
    // anything the interface keeps.
    private Vector2 ButtonCentre()
    {
        var rect = t.World.Ui.ToScreen(t.World.Ui.ResolveRectAfresh(anchor.SceneObject));
        return new Vector2(rect.X + rect.Width / 2, t.World.ScreenSize.Y - (rect.Y + rect.Height / 2));
    }

    // A placement is kept while nothing it is worked out from moves; each of these must still move the button,
    // whether the interface has laid the widgets out (with a finger on the screen) or never has (a headless run).
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_kept_placement_follows_its_panel_the_screen_the_camera_and_the_target(bool laidOut)
    {
        var panel = anchor.Transform.Parent!.SceneObject;
        var canvas = panel.Transform.Parent!.SceneObject;
        var changes = new (string What, Action Change)[]
        {
            ("panel moved", () => panel.GetComponent<RectLayout>()!.OffsetMin += new Vector2(20, 30)),
            ("panel moved by its position", () => panel.Transform.LocalPosition = new Vector3(-15, 25, 0)),
            ("panel scaled", () => panel.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1)),
            ("canvas inset", () => canvas.GetComponent<RectLayout>()!.OffsetMin = new Vector2(30, 50)),
            ("screen made wider", () => t.World.ScreenSize = new Vector2(720, 960)),
            // Pinned at the bottom left, the panel keeps its rectangle when the screen grows; its point moves on it.
            ("panel pinned to the bottom left", () => panel.GetComponent<RectLayout>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(40, 100), new Vector2(400, 600))),
            ("screen made taller", () => t.World.ScreenSize = new Vector2(720, 1280)),
            ("camera moved", () => camera.Transform.LocalPosition += new Vector3(5, 0, 0)),
            ("camera widened", () => camera.FieldOfViewDegrees = 50f),
            ("target moved", () => target.Transform.LocalPosition = new Vector3(4, 0, 30)),
            ("offset raised", () => anchor.Offset += new Vector3(0, 3, 0)),
            ("button moved by something else", () => anchor.SceneObject.GetComponent<RectLayout>()!.OffsetMin += new Vector2(90, 0)),
            ("button's pivot moved", () => anchor.SceneObject.GetComponent<RectLayout>()!.Pivot = new Vector2(0.5f, 0f)),
            ("another target followed", () => anchor.Target = new SceneObject("Other target") { Transform = { LocalPosition = new Vector3(-6, 0, 25) } }.Transform),
            // A canvas of its own, the panel is laid out on the whole screen rather than in the inset canvas.
            ("panel made a canvas", () => panel.AddComponent<Canvas>()),
            ("another camera made the main one", () =>
            {
                var other = new SceneObject("Other camera");
                other.Transform.LocalPosition = new Vector3(10, 50, -50);
                other.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 5);
                var old = camera;
                camera = other.AddComponent<Camera>();
                old.Enabled = false;
            }),
            ("button moved into the canvas", () => anchor.Transform.SetParent(canvas.Transform, keepWorldPlacement: false)),
        };
        foreach (var (what, change) in changes)
        {
            if (laidOut) _ = t.World.Ui.CollectDrawList();
            t.Step(2);
            var before = ButtonCentre();
            // The hook rests on the standing placement: what follows must wake it.
            Assert.True(anchor.Resting, $"{what}: the anchor was not resting");
            change();
            t.Step();
            var pivot = anchor.SceneObject.GetComponent<RectLayout>()!.Pivot;
            var expected = ScreenPointOf(anchor.Target!.Position + anchor.Offset);
            var centre = ButtonCentre();
            // The pivot sits on the point; the centre is half a size from it.
            var scale = t.World.Ui.ScaleFactor * anchor.Transform.Parent!.LocalScale.X;
            var pivotAt = centre + (pivot - new Vector2(0.5f)) * anchor.Size * scale;
            Assert.True(Vector2.Distance(pivotAt, expected) < 0.5f, $"{what}: at {pivotAt}, the point at {expected} (before {before})");
        }
    }

    // A change elsewhere in the interface, or anywhere above the panel that leaves the panel where it was, leaves
    // the placement standing; a change it depends on works it out again once.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_kept_placement_stands_while_only_other_widgets_change(bool laidOut)
    {
        var panel = anchor.Transform.Parent!.SceneObject;
        var sibling = new SceneObject("Sibling", panel.Transform);
        var siblingLayout = sibling.AddComponent<RectLayout>();
        sibling.AddComponent<Image>();
        var elsewhere = new SceneObject("Elsewhere", panel.Transform.Parent);
        elsewhere.AddComponent<RectLayout>().Stretch();
        t.Step(2);
        int placements = anchor.Placements;
        for (int frame = 0; frame < 10; frame++)
        {
            siblingLayout.OffsetMax = new Vector2(frame, frame);
            elsewhere.Transform.LocalPosition = new Vector3(frame, 0, 0);
            sibling.Transform.LocalScale = new Vector3(1 + frame * 0.1f, 1, 1);
            panel.GetComponent<RectLayout>()!.Pivot = new Vector2(0.1f * frame, 0.5f);
            if (laidOut) _ = t.World.Ui.CollectDrawList();
            t.Step();
        }
        Assert.Equal(placements, anchor.Placements);

        panel.GetComponent<RectLayout>()!.OffsetMax += new Vector2(0, -40);
        t.Step(3);
        Assert.Equal(placements + 1, anchor.Placements);
    }

    // At 60 frames a second with the camera panning every frame, the window resized, the panel sliding and the
    // target driving off, the button is on its point in every frame.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void At_sixty_frames_a_second_the_button_stays_on_its_point_through_every_kind_of_change(bool laidOut)
    {
        var panelLayout = anchor.Transform.Parent!.SceneObject.GetComponent<RectLayout>()!;
        for (int frame = 0; frame < 120; frame++)
        {
            camera.Transform.LocalPosition += new Vector3(0.1f, 0, 0.05f);
            if (frame == 30) t.World.ScreenSize = new Vector2(720, 1280);
            if (frame == 80) t.World.ScreenSize = new Vector2(400, 700);
            if (frame is >= 45 and < 60) panelLayout.OffsetMin += new Vector2(2, 1);
            if (frame >= 70) target.Transform.LocalPosition += new Vector3(-0.05f, 0, 0.1f);
            if (laidOut) _ = t.World.Ui.CollectDrawList();
            t.Step();
            Assert.True(anchor.OnScreen, $"frame {frame}");
            var expected = ScreenPointOf(target.Transform.Position + anchor.Offset);
            Assert.True(Vector2.Distance(ButtonCentre(), expected) < 0.5f, $"frame {frame}: at {ButtonCentre()}, the point at {expected}");
            if (laidOut)
            {
                var drawn = t.World.Ui.CollectDrawList().Single(item => item.Graphic.SceneObject == anchor.SceneObject).ScreenRect;
                var drawnCentre = new Vector2(drawn.X + drawn.Width / 2, t.World.ScreenSize.Y - (drawn.Y + drawn.Height / 2));
                Assert.True(Vector2.Distance(drawnCentre, expected) < 0.5f, $"frame {frame}: drawn at {drawnCentre}, the point at {expected}");
            }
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
