using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.Autoplay;
using Busway.Game.Content;
using Busway.Game.Core;
using Busway.Game.Income;
using Busway.Game.UI;
using Busway.Tests.Support;

namespace Busway.Tests.Game.Income;

/// <summary>The plane's button waiting at the screen's edge as a marker while the plane is out of sight.</summary>
public class PlaneMarkerTests : IDisposable
{
    private readonly CityTestWorld t = new();

    public PlaneMarkerTests() => t.WaitForCover();

    public void Dispose() => t.Dispose();

    private static Plane_Manager Planes => Plane_Manager.instance;
    private static Plane_ObjectItem Plane => Planes.plane!;
    private SceneObject Button => Plane.button!.SceneObject;
    private WorldAnchor Anchor => Button.GetComponent<WorldAnchor>()!;

    private void Fly(int lane, Vector3 shift = default)
    {
        Assert.True(Plane.Spawn(Planes.Positions[lane] + shift, Planes.Rotations[lane]));
        // The button grows in over 0.75 s, through a first stretch where it is too small to touch.
        t.StepSeconds(0.8);
    }

    // Where the plane must be for its button's point to come out at a screen point (pixels, origin bottom left).
    private Vector3 PlaneAtScreenPoint(Vector2 screenPoint)
    {
        var ray = t.World.MainCamera!.ScreenPointToRay(screenPoint);
        float height = Plane.Transform.Position.Y + Anchor.Offset.Y;
        float along = (height - ray.Origin.Y) / ray.Direction.Y;
        Assert.True(along > 0f, "the camera looks down on the plane's height");
        return ray.Origin + ray.Direction * along - Anchor.Offset;
    }

    private UiRect MarkerRect() => t.World.Ui.ResolveRect(Button);

    // West and east lanes start off the sides; the north lane far up the screen; the south lane behind the camera.
    [Theory]
    [InlineData(0, -1, 0)]
    [InlineData(1, 0, 1)]
    [InlineData(2, 1, 0)]
    [InlineData(3, 0, -1)]
    public void A_plane_out_of_sight_shows_a_marker_on_its_side_clear_of_the_bars_and_none_once_in_view(int lane, int sideX, int sideY)
    {
        Fly(lane);
        Assert.True(Plane.IsMarked);
        Assert.True(Plane.IsTappable);
        Assert.True(t.Find("City Taps/Plane Button/Marker Icon").ActiveInHierarchy);
        Assert.False(t.Find("City Taps/Plane Button/Ring").ActiveInHierarchy);
        if (sideX != 0) Assert.Equal(sideX, MathF.Sign(Anchor.EdgeDirection.X));
        if (sideY != 0) Assert.Equal(sideY, MathF.Sign(Anchor.EdgeDirection.Y));
        Assert.StartsWith("pointer-", t.Find("City Taps/Plane Button/Arrow").GetComponent<Image>()!.Sprite);

        // Wherever it waits, it stays clear of the bottom bar and of the balance with the permit icon under it.
        var canvas = t.World.Ui.CanvasRect;
        var rect = MarkerRect();
        Assert.True(rect.Y >= BottomBarBuilder.Height, $"marker at {rect} reaches into the bottom bar");
        Assert.True(rect.Top <= canvas.Top - 190f, $"marker at {rect} reaches into the balance display");
        Assert.True(rect.X >= 0f && rect.Right <= canvas.Right);

        // Brought into the middle of the view, the plane carries its own button and the marker is gone.
        Plane.Transform.Position = PlaneAtScreenPoint(t.World.ScreenSize / 2f);
        t.Step();
        Assert.False(Plane.IsMarked);
        Assert.False(Anchor.AtEdge);
        Assert.True(t.Find("City Taps/Plane Button/Ring").ActiveInHierarchy);
        Assert.False(t.Find("City Taps/Plane Button/Marker Icon").ActiveInHierarchy);
        // The plane flew on for the frame: a third of a unit.
        var centre = t.ScreenPointOf(Button);
        Assert.True(Vector2.Distance(centre, t.World.ScreenSize / 2f) < 12f, $"the button is at {centre}, not on the plane");
    }

    [Fact]
    public void A_tap_on_the_marker_pays_the_planes_tips_once_and_shows_them_by_the_marker()
    {
        Fly(0);
        Assert.True(Plane.IsMarked);
        double tips = Player_Currencies.instance.player_Tips;
        var at = t.ScreenPointOf(Button);

        t.Tap(Button);
        Assert.Equal(tips + Plane.gems, Player_Currencies.instance.player_Tips);
        Assert.True(Plane.IsLeaving);
        Assert.Equal(1, t.Sounds.Count("Register_02"));
        Assert.Equal(1, Planes.Tapped);
        Assert.Equal(1, Planes.TappedAtEdge);
        var label = t.Find("City Taps/Marker Tips").GetComponent<Text>()!;
        Assert.True(label.IsActiveAndEnabled);
        Assert.Equal(Plane.gems.ToString(), label.Value);
        var labelRect = t.World.Ui.ResolveRect(label.SceneObject);
        var markerCentre = new Vector2(at.X, at.Y) / t.World.Ui.ScaleFactor;
        Assert.True(Vector2.Distance(new Vector2(labelRect.X + labelRect.Width / 2, labelRect.Y + labelRect.Height / 2), markerCentre) < 120f,
            $"the tips show at {labelRect}, far from the marker at {markerCentre}");
        Assert.True(labelRect.X >= 0f, "the tips show inside the screen");

        // A second tap, even before the button has shrunk away, and a stray call pay nothing more.
        t.Host.Tap(at);
        Plane.ClaimEarnings();
        Assert.Equal(tips + Plane.gems, Player_Currencies.instance.player_Tips);
        Assert.Equal(1, Planes.Tapped);
        t.StepSeconds(3);
        Assert.False(label.IsActiveAndEnabled);

        // The next flight starts without the last one's tips.
        t.StepSeconds(Plane_ObjectItem.LeavingSeconds);
        Assert.False(Plane.IsFlying);
        Fly(2);
        Assert.True(Plane.IsMarked);
        Assert.False(label.IsActiveAndEnabled);
    }

    [Fact]
    public void A_plane_over_the_bottom_bar_lifts_its_marker_above_it_and_taps_on_the_bar_or_an_open_menu_never_reach_it()
    {
        Fly(1);
        var lines = t.Find("Bottom Bar/Bus Lines Button");
        var barPoint = t.ScreenPointOf(lines);
        Plane.Transform.Position = PlaneAtScreenPoint(barPoint);
        t.Step();
        Assert.True(Plane.IsMarked, "a plane under the bar is out of sight");
        Assert.True(MarkerRect().Y >= BottomBarBuilder.Height);
        double tips = Player_Currencies.instance.player_Tips;

        t.Host.Tap(barPoint);
        var menu = t.Find("Bus Lines Menu").GetComponent<Menu_OpenClose>()!;
        t.StepSeconds(1);
        Assert.True(menu.IsOpen);
        Assert.Equal(tips, Player_Currencies.instance.player_Tips);

        // The open menu lies over the marker: a tap there is the menu's.
        var marker = MarkerRect();
        var over = new Vector2(marker.X + marker.Width / 2, marker.Y + marker.Height / 2) * t.World.Ui.ScaleFactor;
        Assert.NotSame(Button, t.World.Ui.HitTest(over)?.SceneObject);
        t.Host.Tap(over);
        Assert.Equal(tips, Player_Currencies.instance.player_Tips);
        Assert.Equal(0, Planes.Tapped);
    }

    [Fact]
    public void The_built_in_player_taps_the_marker_of_a_plane_out_of_sight()
    {
        new SceneObject("Player").AddComponent<Autoplay_Player>();
        // The north lane never crosses the view from the city's centre.
        Assert.True(Plane.Spawn(Planes.Positions[1], Planes.Rotations[1]));
        Assert.True(t.Until(() => Planes.Tapped == 1, 60 * 10), "the plane was never tapped");
        Assert.Equal(1, Planes.TappedAtEdge);
    }
}
