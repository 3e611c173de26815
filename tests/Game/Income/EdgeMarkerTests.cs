/*
 * Checks in a loaded city how the plane and the coins are marked at the screen's edge while they
 * are out of sight. PlaneMarkerTests moves one plane, by lane or to a position worked back from a
 * screen point, and reads where its button comes out and what a tap pays. CoinMarkerTests pans the
 * camera instead and compares the rectangles of markers, coins, bars and badges. Both build a new
 * city for each test and wait for its cover before going on. The managers are reached through
 * their static instances, not through the test world.
 */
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

    /// <summary>
    /// Starts the plane on one of the manager's lanes and fails at once if Spawn refuses. Positions
    /// and Rotations share the lane's index, so a start point always goes with its own heading.
    /// </summary>
    private void Fly(int lane, Vector3 shift = default)
    {
        Assert.True(Plane.Spawn(Planes.Positions[lane] + shift, Planes.Rotations[lane]));
        // The button grows in over 0.75 s, through a first stretch where it is too small to touch.
        t.StepSeconds(0.8);
    }

    // Where the plane must be for its button's point to come out at a screen point (pixels, origin bottom left).
    private Vector3 PlaneAtScreenPoint(Vector2 screenPoint)
    {
        // Follows the camera's ray through the pixel to the height of the button's point, which is
        // the plane's height plus the anchor's offset. From a camera at height 50 with a ray
        // falling 0.5 per unit, a point at height 10 lies (10 - 50) / -0.5 = 80 units along.
        // Taking the offset off again gives the plane's own position, at the height it already
        // had.
        var ray = t.World.MainCamera!.ScreenPointToRay(screenPoint);
        float height = Plane.Transform.Position.Y + Anchor.Offset.Y;
        float along = (height - ray.Origin.Y) / ray.Direction.Y;
        // A negative distance would put the plane behind the camera, where the screen point means
        // nothing.
        Assert.True(along > 0f, "the camera looks down on the plane's height");
        return ray.Origin + ray.Direction * along - Anchor.Offset;
    }

    /// <summary>
    /// The result is in canvas units. Screen points and taps are in pixels, so ScaleFactor has to
    /// be applied when the two meet.
    /// </summary>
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
        // A zero in the data row leaves that axis unchecked: the row (1, 0, 1) only asks that the
        // marker points up, whatever its sideways part.
        if (sideX != 0) Assert.Equal(sideX, MathF.Sign(Anchor.EdgeDirection.X));
        if (sideY != 0) Assert.Equal(sideY, MathF.Sign(Anchor.EdgeDirection.Y));
        Assert.StartsWith("pointer-", t.Find("City Taps/Plane Button/Arrow").GetComponent<Image>()!.Sprite);

        // Wherever it waits, it stays clear of the bottom bar and of the balance with the permit icon under it.
        var canvas = t.World.Ui.CanvasRect;
        var rect = MarkerRect();
        // Y grows upwards, so Y is the marker's lower edge, held against the bar's height, and Top
        // is its upper edge, held 190 canvas units below the top of the canvas.
        Assert.True(rect.Y >= BottomBarBuilder.Height, $"marker at {rect} reaches into the bottom bar");
        Assert.True(rect.Top <= canvas.Top - 190f, $"marker at {rect} reaches into the balance display");
        Assert.True(rect.X >= 0f && rect.Right <= canvas.Right);

        // Brought into the middle of the view, the plane carries its own button and the marker is gone.
        Plane.Transform.Position = PlaneAtScreenPoint(t.World.ScreenSize / 2f);
        // The marker state is only read after a step, which lets the button catch up with the
        // plane's new position.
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
        // Kept from before the tap, because the button shrinks away afterwards while the label
        // check and the second tap still need the place where it was.
        var at = t.ScreenPointOf(Button);

        t.Tap(Button);
        Assert.Equal(tips + Plane.gems, Player_Currencies.instance.player_Tips);
        Assert.True(Plane.IsLeaving);
        Assert.Equal(1, t.Sounds.Count("Register_02"));
        Assert.Equal(1, Planes.Tapped);
        // A tap on the marker counts in both totals, among all tapped planes and among those
        // tapped at the edge.
        Assert.Equal(1, Planes.TappedAtEdge);
        var label = t.Find("City Taps/Marker Tips/Text").GetComponent<Text>()!;
        Assert.True(label.IsActiveAndEnabled);
        Assert.Equal(Plane.gems.ToString(), label.Value);
        // Measures the label's parent, not the text itself. The stored tap point is divided by
        // ScaleFactor so that both centres are compared in canvas units.
        var labelRect = t.World.Ui.ResolveRect(label.Transform.Parent!.SceneObject);
        var markerCentre = new Vector2(at.X, at.Y) / t.World.Ui.ScaleFactor;
        Assert.True(Vector2.Distance(new Vector2(labelRect.X + labelRect.Width / 2, labelRect.Y + labelRect.Height / 2), markerCentre) < 120f,
            $"the tips show at {labelRect}, far from the marker at {markerCentre}");
        Assert.True(labelRect.X >= 0f, "the tips show inside the screen");

        // A second tap, even before the button has shrunk away, and a stray call pay nothing more.
        t.Host.Tap(at);
        // The tap above goes to the stored point whatever lies there now, and this call reaches
        // the plane without any button, so both ways to a second payment are tried.
        Plane.ClaimEarnings();
        Assert.Equal(tips + Plane.gems, Player_Currencies.instance.player_Tips);
        Assert.Equal(1, Planes.Tapped);
        t.StepSeconds(3);
        Assert.False(label.IsActiveAndEnabled);

        // The next flight starts without the last one's tips.
        t.StepSeconds(Plane_ObjectItem.LeavingSeconds);
        // A tapped plane goes on flying while it leaves. It has to be done with that before Fly
        // can send it out again.
        Assert.False(Plane.IsFlying);
        Fly(2);
        Assert.True(Plane.IsMarked);
        Assert.False(label.IsActiveAndEnabled);
    }

    [Fact]
    public void A_plane_over_the_bottom_bar_lifts_its_marker_above_it_and_taps_on_the_bar_or_an_open_menu_never_reach_it()
    {
        Fly(1);
        // This button gives a point that is surely on the bar, and its tap has a result to look
        // for: the menu opens.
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
        // Equal tips show that the tap went to the bar alone, although the plane itself lies right
        // behind that point.
        Assert.Equal(tips, Player_Currencies.instance.player_Tips);

        // The open menu lies over the marker: a tap there is the menu's.
        var marker = MarkerRect();
        // The plane flew on during the second above, so the marker's rectangle was read afresh;
        // its centre is turned into pixels for the hit test and the tap.
        var over = new Vector2(marker.X + marker.Width / 2, marker.Y + marker.Height / 2) * t.World.Ui.ScaleFactor;
        // Hitting nothing at all would pass too: the rule is only that the plane's button is not
        // what lies on top.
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
        // From here the test only steps the world. The tap has to come from the Autoplay_Player.
        Assert.True(t.Until(() => Planes.Tapped == 1, 60 * 10), "the plane was never tapped");
        // Equal to the one tap counted above, so it was made on the marker and not on a plane that
        // had come into view.
        Assert.Equal(1, Planes.TappedAtEdge);
    }
}

/// <summary>The markers of coins out of sight, and how the markers share the screen's edges.</summary>
public class CoinMarkerTests : IDisposable
{
    private readonly CityTestWorld t = new();

    public CoinMarkerTests() => t.WaitForCover();

    public void Dispose() => t.Dispose();

    private static BusStop_Manager Stops => BusStop_Manager.instance;

    private void LookAway()
    {
        // The far north-east corner of the city: the Cozy Line's stops are out of sight.
        Stops.controls!.PanTo(new Vector3(140, 0, 120));
        // Gives the pan time to arrive, so that markers are judged from the final view.
        t.StepSeconds(3);
    }

    [Fact]
    public void A_coin_out_of_sight_has_a_marker_that_brings_it_into_view_and_pays_nothing_itself()
    {
        LookAway();
        var item = Stops.busStops[0];
        var marker = item.edgeMarker!;
        Assert.False(marker.ActiveSelf);
        item.Spawn();
        t.StepSeconds(1);
        // The coin is out but cannot be tapped while it is out of view. Until then only its marker
        // takes taps.
        Assert.False(item.IsTappable);
        Assert.True(marker.GetComponent<EdgeMarker>()!.ShowsMarker);
        double money = Player_Currencies.instance.player_Money;

        t.Tap(marker);
        // The two counters keep the taps apart: the marker's tap moves the view, and Tapped stays
        // at zero until the coin itself is hit.
        Assert.Equal(1, Stops.MarkerTaps);
        Assert.Equal(0, Stops.Tapped);
        Assert.True(t.Until(() => item.IsTappable, 60 * 3), "the coin never came into view");
        Assert.False(marker.GetComponent<EdgeMarker>()!.ShowsMarker);
        // The draw list is checked besides the flag, so a marker that reports itself hidden but is
        // still painted would fail.
        Assert.DoesNotContain(t.World.Ui.CollectDrawList(), d => d.Graphic.SceneObject == marker);
        Assert.Equal(money, Player_Currencies.instance.player_Money, 6);

        t.Tap(item.SceneObject);
        Assert.Equal(1, Stops.Tapped);
        // Collecting the coin switches the marker's object off, as it was before the spawn.
        Assert.False(marker.ActiveSelf);
    }

    [Fact]
    public void Markers_on_one_edge_stack_without_covering_each_other_the_bars_or_the_badges_and_cost_nothing_a_frame()
    {
        LookAway();
        foreach (var item in Stops.busStops) item.Spawn();
        var planes = Plane_Manager.instance;
        // The plane on lane 0 adds its own marker to the coins', so different kinds have to share
        // the edges.
        Assert.True(planes.plane!.Spawn(planes.Positions[0], planes.Rotations[0]));
        // Every reward badge slid in at the right edge.
        foreach (var badge in t.Find("Reward Badges/Column").Transform.Children)
            badge.SceneObject.GetComponent<Busway.Game.Rewards.Notification>()?.GetPosition();
        t.StepSeconds(2);

        var ui = t.World.Ui;
        var canvas = ui.CanvasRect;
        var shown = new List<(string Name, UiRect Rect)>();
        foreach (var obj in t.Find("City Taps").Transform.Children)
        {
            var marker = obj.SceneObject.GetComponent<EdgeMarker>();
            // Children without an EdgeMarker, or with one that is hidden, take no room and are
            // left out.
            if (marker == null || !marker.ShowsMarker) continue;
            var r = ui.ResolveRect(obj.SceneObject);
            shown.Add((obj.SceneObject.Name, r));
        }
        // With too few markers the pair checks below would pass having compared next to nothing.
        Assert.True(shown.Count >= 4, $"only {shown.Count} markers showed");
        // A badge whose left edge is at or past the canvas's right edge has not slid in and can't
        // be covered. The check after this makes sure that some have.
        var badges = t.Find("Reward Badges/Column").Transform.Children.Select(c => ui.ResolveRect(c.SceneObject)).Where(r => r.X < canvas.Right).ToList();
        Assert.NotEmpty(badges);
        // The comparisons are strict, so touching is allowed: a rectangle from X 0 to 10 and one
        // from 10 to 20 do not overlap.
        static bool Overlap(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Top && b.Y < a.Top;
        for (int i = 0; i < shown.Count; i++)
        {
            var (name, r) = shown[i];
            Assert.True(r.Y >= Busway.Game.Content.BottomBarBuilder.Height, $"{name} at {r} reaches into the bottom bar");
            Assert.True(r.Top <= canvas.Top - 190f, $"{name} at {r} reaches into the balance display");
            Assert.True(r.X >= 0f && r.Right <= canvas.Right, $"{name} at {r} leaves the screen");
            foreach (var b in badges) Assert.False(Overlap(r, b), $"{name} at {r} covers a reward badge at {b}");
            // Starting at i + 1 compares each pair once and no marker with itself.
            for (int j = i + 1; j < shown.Count; j++) Assert.False(Overlap(r, shown[j].Rect), $"{name} at {r} covers {shown[j].Name} at {shown[j].Rect}");
        }

        // The coins' hops start a tween each; the markers themselves must cost nothing.
        foreach (var item in Stops.busStops) item.GetComponent<Tween_Bounce>()!.Enabled = false;
        // Runs before the count starts, so that anything the switched-off tweens cause in their
        // first frame is not charged to the markers.
        t.Step();
        // This counter only grows, whatever the garbage collector does, and sees this thread
        // alone. A single allocation in the 30 frames below therefore fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++) t.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
    [Fact]
    public void Wherever_the_city_is_panned_no_marker_covers_a_coin_in_sight()
    {
        foreach (var item in Stops.busStops) item.Spawn();
        var overlaps = new List<string>();
        int coinsBesideMarkers = 0;
        // Samples the camera's whole range as a grid, 14.5 units apart in x and 12 in z, and
        // judges each view after the pan has had 1.5 s.
        for (float x = Camera_Controls.MinX; x <= Camera_Controls.MaxX; x += 14.5f)
            for (float z = Camera_Controls.MinZ; z <= Camera_Controls.MaxZ; z += 12f)
            {
                Stops.controls!.PanTo(new Vector3(x, 0, z));
                t.StepSeconds(1.5);
                var coins = new List<(string Name, UiRect Rect)>();
                var markers = new List<(string Name, UiRect Rect)>();
                // Working from the draw list limits the check to what is really painted in this
                // view, with the rectangles as they come out on the screen.
                foreach (var d in t.World.Ui.CollectDrawList())
                {
                    var obj = d.Graphic.SceneObject;
                    if (obj.GetComponent<BusStop_ObjectItem>() != null) coins.Add((obj.Name, d.ScreenRect));
                    else if (obj.GetComponent<EdgeMarker>() != null) markers.Add((obj.Name, d.ScreenRect));
                }
                if (coins.Count > 0 && markers.Count > 0) coinsBesideMarkers++;
                // Coins come first in the joined list, so i runs over coins and j over everything
                // after it. With 2 coins and 3 markers that makes 4 + 3 = 7 pairs: coin with coin
                // and coin with marker, but never marker with marker.
                var all = coins.Concat(markers).ToList();
                for (int i = 0; i < coins.Count; i++)
                    for (int j = i + 1; j < all.Count; j++)
                        if (Overlap(coins[i].Rect, all[j].Rect)) overlaps.Add($"at {x}, {z}: {coins[i].Name} {coins[i].Rect} and {all[j].Name} {all[j].Rect}");
            }
        // Guards against an empty success: views with only coins or only markers prove nothing
        // about the two together.
        Assert.True(coinsBesideMarkers > 10, $"only {coinsBesideMarkers} views had coins and markers at once");
        // Overlaps are gathered over the whole grid and reported together, so one failing run
        // names every bad view.
        Assert.True(overlaps.Count == 0, string.Join("\n", overlaps));
    }

    private static bool Overlap(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Top && b.Y < a.Top;
}
