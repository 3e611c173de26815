/*
 * Flies one plane through a small hand-built world and checks its flight from start to end:
 * cruising, being tapped, speeding away and making room for the next. The constructor sets up a
 * wallet, a spawner, a button and the plane. Three tests then call Spawn themselves, one lets the
 * manager's timer start the flight, and the last only checks the limits on the database's values.
 * Frames are stepped by the tests, so positions and speeds can be compared with plain arithmetic.
 */
using System.Numerics;
using Busway.Engine;
using Busway.Engine.Assets;
using Busway.Engine.UI;
using Busway.Game.Core;
using Busway.Game.Income;
using Busway.Tests.Support;

namespace Busway.Tests.Game.Income;

/// <summary>One plane with its button and a wallet, flown by hand or by the spawner.</summary>
public class PlaneTests : IDisposable
{
    private static readonly Vector3 West = new(-200, 35, -25), East = new(0, 90, 0);

    private readonly TestWorld t = new();
    private Plane_Manager manager = null!;
    private Plane_ObjectItem plane = null!;

    /// <summary>
    /// Nothing here hands the plane to the manager; after the first step the manager must have
    /// found it by itself, which the first test checks.
    /// </summary>
    public PlaneTests()
    {
        t.LoadFixture("Fixture", _ =>
        {
            new SceneObject("Wallet").AddComponent<Player_Currencies>();
            manager = new SceneObject("Spawner").AddComponent<Plane_Manager>();
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var buttonObj = new SceneObject("Plane Button", canvas.Transform);
            var button = buttonObj.AddComponent<Button>();
            var p = new SceneObject("Plane");
            plane = p.AddComponent<Plane_ObjectItem>();
            plane.button = button;
            plane.gems = 5;
        });
        t.Step();
    }

    public void Dispose() => t.Dispose();

    private static double Tips => Player_Currencies.instance.player_Tips;

    [Fact]
    public void An_untapped_plane_flies_about_600_units_in_30_seconds_and_is_gone()
    {
        Assert.Same(plane, manager.plane);
        Assert.False(plane.IsFlying);
        Assert.True(plane.Spawn(West, East));
        Assert.True(plane.button!.SceneObject.ActiveSelf);
        // At 20 units a second, 29.9 s make 598 units, from X -200 to 398; the range of 396 to 400
        // leaves room for a frame or so either way.
        t.StepSeconds(29.9);
        Assert.True(plane.IsFlying);
        Assert.InRange(plane.Transform.Position.X, -200 + 596f, -200 + 600f);
        Assert.Equal(-25f, plane.Transform.Position.Z, 3);
        t.StepSeconds(0.2);
        Assert.False(plane.IsFlying);
        Assert.False(plane.button.SceneObject.ActiveSelf);
        Assert.Equal(0, Tips);
    }

    [Fact]
    public void A_leaving_plane_flies_as_far_and_leaves_at_the_same_moment_in_long_frames_as_in_sixtieths()
    {
        t.World.MaxFrameSeconds = 1f;
        (float X, float Speed, double GoneAt) Fly(int sixtieths)
        {
            plane.Despawn();
            plane.speed = 0f;
            // Each run is tapped after one frame of the default length, so the runs are alike up
            // to the tap and only the frames after it differ.
            t.Host.FrameSeconds = HeadlessHost.DefaultFrameSeconds;
            plane.Spawn(West, East);
            t.Step();
            plane.ClaimEarnings();
            double tapped = t.World.Time.TimeSeconds;
            t.Host.FrameSeconds = (float)(sixtieths * (double)HeadlessHost.DefaultFrameSeconds);
            // 1.5 s is a whole number of frames in each run (90, 15 or 6) and ends while the plane
            // is still speeding up, where an error from long frames would show.
            t.Host.StepSeconds(1.5);
            float x = plane.Transform.Position.X, speed = plane.speed;
            while (plane.IsFlying) t.Step();
            return (x, speed, t.World.Time.TimeSeconds - tapped);
        }
        var fine = Fly(1);
        Assert.Equal(10.0, fine.GoneAt, 4);
        foreach (int sixtieths in new[] { 6, 15 })
        {
            var fast = Fly(sixtieths);
            Assert.Equal(fine.X, fast.X, 2);
            Assert.Equal(fine.Speed, fast.Speed, 3);
            Assert.Equal(fine.GoneAt, fast.GoneAt, 4);
        }
    }

    [Fact]
    public void A_tap_pays_once_and_the_plane_speeds_up_to_80_and_leaves_10_seconds_later()
    {
        plane.Spawn(West, East);
        t.StepSeconds(5);
        plane.button!.Click();
        plane.button.Click();
        plane.ClaimEarnings();
        t.Step();
        Assert.Equal(5, Tips);
        Assert.False(plane.button.Enabled);

        float top = 0f;
        float x = plane.Transform.Position.X;
        for (int i = 0; i < 60 * 9.9; i++)
        {
            t.Step();
            top = MathF.Max(top, plane.speed);
        }
        Assert.True(plane.IsFlying);
        // The speed grows by 25 a second, so the frame that reaches 80 may overshoot it by up to
        // 25/60, about 0.42.
        Assert.InRange(top, 80f, 80f + 25f / 60f + 0.01f);
        // 2.4 s of speeding up from 20 to 80, then 80 a second.
        Assert.InRange(plane.Transform.Position.X - x, 2.4f * 50f + 7.5f * 80f - 10f, 2.4f * 50f + 7.5f * 80f + 10f);
        t.StepSeconds(0.2);
        Assert.False(plane.IsFlying);
    }

    [Fact]
    public void A_flight_due_while_the_plane_is_up_is_skipped_and_the_next_flight_cruises_again()
    {
        t.StepSeconds(60);
        Assert.Equal(1, manager.Flights);
        var start = plane.Transform.Position;
        // The test does not choose the lane, so every lane's start is carried forward by the speed
        // times the seconds flown (FlightSeconds less the lifetime left), and one result must
        // match the plane.
        Assert.Contains(start, manager.Positions.Select(p => p + plane.Transform.Forward * (plane.speed * (Plane_ObjectItem.FlightSeconds - plane.lifetime))), new NearVector());

        plane.button!.Click();
        var before = plane.Transform.Position;
        // Leaves less than a frame on the timer, so the next step finds a flight due while the
        // tapped plane is still up.
        manager.timer = 0.001f;
        t.Step();
        Assert.Equal(1, manager.Skipped);
        Assert.True(Vector3.Distance(before, plane.Transform.Position) < 2f, "the plane must not jump to a new start");

        t.StepSeconds(Plane_ObjectItem.LeavingSeconds + 0.1);
        Assert.False(plane.IsFlying);
        manager.timer = 0.001f;
        t.Step();
        Assert.Equal(2, manager.Flights);
        t.StepSeconds(3);
        Assert.Equal(Plane_ObjectItem.CruiseSpeed, plane.speed);
        Assert.False(plane.IsLeaving);
    }

    private sealed class NearVector : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1f;
        /// <summary>
        /// Nearness gives no usable hash, so a constant one leaves the decision to Equals.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    /// <summary>
    /// The first row sets the minimum to exactly the 30 s of a flight, which is already refused; in
    /// the second, the maximum of 80 outlasts a flight but lies below the minimum of 90.
    /// </summary>
    [Theory]
    [InlineData(30f, 180f, 5, "plane_TimerMin")]
    [InlineData(90f, 80f, 5, "plane_TimerMax")]
    [InlineData(90f, 180f, -1, "plane_Gems")]
    public void Plane_intervals_no_longer_than_a_flight_and_negative_tips_are_refused(float min, float max, int gems, string field)
    {
        string json = $"{{ \"busStop_TimerMin\": 60, \"busStop_TimerMax\": 120, \"plane_TimerMin\": {min}, \"plane_TimerMax\": {max}, \"plane_Gems\": {gems} }}";
        var data = JsonAsset.Parse<TapIncome_Database>(json, "Database_TapIncome.json");
        var e = Assert.Throws<AssetException>(() => data.Validate("Database_TapIncome.json"));
        Assert.Contains(field, e.Message);
    }
}
