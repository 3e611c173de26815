using System.Numerics;
using Busway.Engine;
using Busway.Game.BusLines;
using Busway.Game.Routes;

namespace Busway.Tests.Game.Routes;

/// <summary>A bus driving its fixture route: stops with their announcements, repeating and open routes, smooth stops and line speeds.</summary>
public class RouteFollowingTests
{
    private static readonly Vector3 A = new(0, 0, 10), B = new(20, 0, 10), C = new(20, 0, 30);

    [Fact]
    public void Each_lap_announces_one_arrival_and_the_departure_after_the_stop_time()
    {
        using var f = new RouteFixture([new NodeDef(A), new NodeDef(B, Stop: true, StopTime: 3), new NodeDef(C)], frameSeconds: 1f / 60f);

        f.T.StepSeconds(32);

        Assert.True(f.Events.Count >= 6, $"only {f.Events.Count} events in 32 s");
        for (int i = 0; i + 1 < f.Events.Count; i += 2)
        {
            var arrival = f.Events[i];
            var departure = f.Events[i + 1];
            Assert.Equal(("arrival", Drivers.CozyLine, 3f), (arrival.Kind, arrival.Line, arrival.StopTime));
            Assert.Equal(("departure", Drivers.CozyLine), (departure.Kind, departure.Line));
            // The wait ends in the first frame at or after three seconds of game time.
            Assert.InRange(departure.Time - arrival.Time, 3 - 1e-5, 3 + 1.0 / 60 + 1e-5);
            Assert.True(Vector3.Distance(arrival.BusAt, B) <= f.Path.NodeThreshold);
            Assert.Equal(arrival.BusAt, departure.BusAt);
            if (i >= 2) Assert.True(arrival.Time - f.Events[i - 1].Time > 5, "a lap of 68 units at 10 per second");
        }
    }

    [Fact]
    public void A_stop_at_the_end_of_a_ring_is_served_before_the_next_lap_starts()
    {
        using var f = new RouteFixture([new NodeDef(A), new NodeDef(B), new NodeDef(C, Stop: true, StopTime: 2)]);

        Assert.True(f.T.Until(() => f.Events.Count == 2, 1000));
        Assert.True(Vector3.Distance(f.Events[1].BusAt, C) <= f.Path.NodeThreshold);
        Assert.True(f.T.Until(() => Vector3.Distance(f.BusPosition, A) < 1f, 1000), "the next lap heads for the first node");
        Assert.True(f.T.Until(() => f.Events.Count == 4, 1000));
        Assert.Equal(new[] { "arrival", "departure", "arrival", "departure" }, f.Events.Select(e => e.Kind));
    }

    [Fact]
    public void An_open_route_serves_its_last_stop_once_and_leaves_the_bus_there()
    {
        using var f = new RouteFixture([new NodeDef(A), new NodeDef(B), new NodeDef(C, Stop: true, StopTime: 1)], repeat: false);

        f.T.StepSeconds(10);
        var parked = f.BusPosition;
        f.T.StepSeconds(10);

        Assert.Equal(new[] { "arrival", "departure" }, f.Events.Select(e => e.Kind));
        Assert.True(Vector3.Distance(parked, C) <= f.Path.NodeThreshold);
        Assert.Equal(parked, f.BusPosition);
    }

    [Fact]
    public void A_smooth_stop_slows_with_the_share_of_the_way_and_the_next_node_speeds_up_from_2()
    {
        var d = new Vector3(40, 0, 10);
        using var f = new RouteFixture([new NodeDef(A), new NodeDef(B, Stop: true, StopTime: 1, Smooth: true), new NodeDef(d)], repeat: false);
        var stop = f.Nodes[1];
        var next = f.Nodes[2];

        var slowing = new List<(float X, float Speed)>();
        while (f.Events.Count == 0 && slowing.Count < 1000)
        {
            f.T.Step();
            if (f.Events.Count == 0 && f.BusPosition.X > 0) slowing.Add((f.BusPosition.X, stop.Speed));
        }

        // 20 units from the previous node to the stop: the speed is 10 × (1 − x / 20), so 2.5 at x = 15.
        Assert.All(slowing, s => Assert.Equal(10f - s.X / 2f, s.Speed, 3));
        Assert.Contains(slowing, s => Math.Abs(s.X - 15f) < 0.3f && Math.Abs(s.Speed - 2.5f) < 0.15f);
        Assert.Equal(10f, stop.Speed);

        Assert.True(f.T.Until(() => f.Events.Count == 2, 200), $"{f.Events.Count} events, {slowing.Count} steps, bus at {f.BusPosition}, speed {stop.Speed}");
        f.T.Step();
        Assert.InRange(next.Speed, 2f, 2.6f);
        // The bus stopped just short of the stop, so the share of the way grows once it is past it.
        var rising = new List<(float X, float Speed)>();
        for (int i = 0; i < 400 && f.BusPosition.X < 39f; i++)
        {
            f.T.Step();
            if (f.BusPosition.X > 20.05f) rising.Add((f.BusPosition.X, next.Speed));
        }
        Assert.All(rising, s => Assert.Equal(2f + 8f * (s.X - 20f) / 20f, s.Speed, 2));
        f.T.StepSeconds(3);
        Assert.Equal(10f, next.Speed);
        Assert.Equal(10f, f.Path.SavedSpeed);
    }

    [Fact]
    public void The_bus_drives_at_the_speed_of_the_node_it_heads_to_until_the_curve_ends()
    {
        using var f = new RouteFixture(
            [new NodeDef(A, Speed: 5), new NodeDef(B, Speed: 20, Curve: true, Entry: 5, Exit: 5), new NodeDef(C, Speed: 5)], repeat: false);
        var curveEnd = f.Nodes[1].CurveEndPoint;

        var steps = new List<(Vector3 At, float Moved)>();
        for (int i = 0; i < 600 && Vector3.Distance(f.BusPosition, C) > 0.5f; i++)
        {
            var before = f.BusPosition;
            f.T.Step();
            steps.Add((f.BusPosition, Vector3.Distance(before, f.BusPosition)));
        }

        Assert.All(steps.Where(s => s.At.X > 1f && s.At.Z < curveEnd.Z - 0.5f), s => Assert.True(s.Moved > 0.3f, $"{s.Moved} at {s.At}"));
        Assert.All(steps.Where(s => s.At.Z > curveEnd.Z + 0.5f), s => Assert.True(s.Moved <= 0.1f + 1e-4f, $"{s.Moved} at {s.At}"));
    }

    // Long frames turn the bus once, in their last fixed step, by what their steps would have turned it: at
    // every moment both see, it stands where 1/60 s frames put it and faces within 3 degrees of the same way,
    // through a curve and a stop, at a slow turning rate (speed 10: each step turns 0.6 of the way) and a fast
    // one (speed 25: all the way).
    [Theory]
    [InlineData(10f, 30f)]
    [InlineData(25f, 100f)]
    public void Long_frames_leave_the_bus_where_and_turned_as_1_60_s_frames_do(float speed, float turningRate)
    {
        var (finePlaces, fineEvents) = Drive(speed, turningRate, frameSeconds: 1f / 60f, framesPerLook: 15);
        var (fastPlaces, fastEvents) = Drive(speed, turningRate, frameSeconds: 0.25f, framesPerLook: 1);

        Assert.Equal(finePlaces.Select(p => p.At), fastPlaces.Select(p => p.At));
        float worst = finePlaces.Zip(fastPlaces, (a, b) => 2f * MathF.Acos(Math.Min(1f, Math.Abs(Quaternion.Dot(a.Facing, b.Facing))))).Max();
        Assert.True(worst * 180f / MathF.PI < 3f, $"turned {worst * 180f / MathF.PI} degrees apart");
        Assert.Equal(fineEvents, fastEvents);
        Assert.True(fastEvents.Count(e => e.Kind == "arrival") >= 4);
    }

    // Where the bus stands and faces at every quarter second of a route with a curve, two corners and a stop.
    private static (List<(Vector3 At, Quaternion Facing)>, List<(string Kind, double Time)>) Drive(float speed, float turningRate, float frameSeconds, int framesPerLook)
    {
        NodeDef[] route = [new NodeDef(A, speed), new NodeDef(B, speed, Curve: true, Entry: 6, Exit: 6), new NodeDef(C, speed, Stop: true, StopTime: 1),
            new NodeDef(new Vector3(0, 0, 30), speed)];
        using var f = new RouteFixture(route, frameSeconds: frameSeconds);
        f.T.World.MaxFrameSeconds = 0.25f + 1e-4f;
        // Headings are kept up for a world that draws.
        f.T.World.Drawing += () => { };
        var places = new List<(Vector3, Quaternion)>();
        for (int look = 0; look < 120; look++)
        {
            f.T.Step(framesPerLook);
            places.Add((f.BusPosition, f.Bus.Transform.Rotation));
        }
        Assert.Equal(turningRate, f.Path.RotationSpeed);
        return (places, f.Events.Select(e => (e.Kind, e.Time)).ToList());
    }

    // A lap driven again from its record puts the bus in the same places in the same steps as working every
    // step out: through a smooth stop and the speed-up after it, a curve and a stop at the lap's end, and
    // across two speed changes of the line that meet the bus in the middle of replayed legs.
    [Theory]
    [InlineData(1f / 60f, 15)]
    [InlineData(0.25f, 1)]
    public void Replayed_legs_drive_exactly_as_stepped_ones(float frameSeconds, int framesPerLook)
    {
        var record = Driver_Database.Load()[Drivers.CozyLine];
        int kept = record.driver_Speed;
        try
        {
            var (stepped, steppedEvents, _, _) = DriveLaps(replays: false, frameSeconds, framesPerLook);
            var (replayed, replayedEvents, legs, brokenOff) = DriveLaps(replays: true, frameSeconds, framesPerLook);

            Assert.Equal(stepped, replayed);
            Assert.Equal(steppedEvents, replayedEvents);
            Assert.True(steppedEvents.Count >= 16, $"{steppedEvents.Count} events");
            Assert.True(legs > 10, $"{legs} legs replayed");
            Assert.True(brokenOff >= 1, "no speed change met a replayed leg");
        }
        finally
        {
            record.driver_Speed = kept;
        }
    }

    // In a world that draws, a replayed leg also leaves the bus turned exactly as stepping turns it, at every
    // look and at the moments of its arrivals: through the curve's points (where a slow turner turns once a
    // frame) and at a leg's end inside a long frame, where the stepping goes on from the recorded step.
    [Theory]
    [InlineData(1f / 60f, 15)]
    [InlineData(0.25f, 1)]
    [InlineData(0.1f, 2)]
    public void Replayed_legs_turn_the_bus_exactly_as_stepped_ones(float frameSeconds, int framesPerLook)
    {
        var record = Driver_Database.Load()[Drivers.CozyLine];
        int kept = record.driver_Speed;
        try
        {
            var steppedFacings = new List<Quaternion>();
            var replayedFacings = new List<Quaternion>();
            var (stepped, steppedEvents, _, _) = DriveLaps(replays: false, frameSeconds, framesPerLook, steppedFacings);
            var (replayed, replayedEvents, legs, _) = DriveLaps(replays: true, frameSeconds, framesPerLook, replayedFacings);

            Assert.Equal(stepped, replayed);
            Assert.Equal(steppedEvents, replayedEvents);
            Assert.True(legs > 10, $"{legs} legs replayed");
            int first = Enumerable.Range(0, steppedFacings.Count).FirstOrDefault(i => steppedFacings[i] != replayedFacings[i], -1);
            Assert.True(first < 0, first < 0 ? "" : $"look {first}: stepped {steppedFacings[first]}, replayed {replayedFacings[first]}");
        }
        finally
        {
            record.driver_Speed = kept;
        }
    }

    // A bus hidden in the middle of a replayed leg and shown again, or whose follower goes on with the route
    // switched off, drives on exactly as the stepping does.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bus_hidden_or_switched_off_in_a_replayed_leg_drives_on_as_stepped(bool hidden)
    {
        var record = Driver_Database.Load()[Drivers.CozyLine];
        int kept = record.driver_Speed;
        try
        {
            bool metReplay = false;
            void Interrupt(RouteFixture f, int look)
            {
                if (look != 700 && !(hidden && look == 760)) return;
                int brokenOff = f.Path.LegsBrokenOff;
                if (hidden) f.Bus.SetActive(look == 760);
                else f.Path.Enabled = false;
                metReplay |= f.Path.LegsBrokenOff > brokenOff;
            }
            var (stepped, steppedEvents, _, _) = DriveLaps(replays: false, 0.25f, 1, atLook: Interrupt);
            var (replayed, replayedEvents, _, _) = DriveLaps(replays: true, 0.25f, 1, atLook: Interrupt);

            Assert.True(metReplay, "the interruption met no replayed leg");
            Assert.Equal(stepped, replayed);
            Assert.Equal(steppedEvents, replayedEvents);
        }
        finally
        {
            record.driver_Speed = kept;
        }
    }

    // Far into a run a fixed step's time is summed from so many steps that the product of a leg's steps and their
    // length misses it by more than a wait's tolerance: a replayed leg still ends at the time the stepping
    // reaches, so the stop after it is left in the same step.
    [Fact]
    public void A_stop_after_a_replayed_leg_lasts_as_long_far_into_a_run()
    {
        var record = Driver_Database.Load()[Drivers.CozyLine];
        int kept = record.driver_Speed;
        try
        {
            var (stepped, steppedEvents, _, _) = DriveLaps(replays: false, 0.25f, 1, startAt: 1e8);
            var (replayed, replayedEvents, legs, _) = DriveLaps(replays: true, 0.25f, 1, startAt: 1e8);

            Assert.True(legs > 10, $"{legs} legs replayed");
            Assert.Equal(steppedEvents, replayedEvents);
            Assert.Equal(stepped, replayed);
        }
        finally
        {
            record.driver_Speed = kept;
        }
    }

    // The end of a replayed leg is the fixed time the world's clock reaches by adding its steps one by one: on a
    // clock summed from 0 (taken as the product), from a time that is no whole number of steps, and far into a run.
    [Theory]
    [InlineData(0.0, 0, 1)]
    [InlineData(0.0, 0, 731)]
    [InlineData(0.0, 720_000, 64)]
    [InlineData(0.0, 4_320_000, 9_999)]
    [InlineData(1234.5, 0, 300)]
    [InlineData(0.1, 0, 300)]
    [InlineData(1e8, 0, 300)]
    public void A_replayed_leg_ends_at_the_fixed_time_the_clock_sums_to(double from, int stepsBefore, int steps)
    {
        double clock = from;
        for (int i = 0; i < stepsBefore; i++) clock += FrameClock.FixedStepSeconds;
        double summed = clock;
        for (int i = 0; i < steps; i++) summed += FrameClock.FixedStepSeconds;

        Assert.Equal(BitConverter.DoubleToInt64Bits(summed), BitConverter.DoubleToInt64Bits(CarPath.FixedTimeAfter(clock, steps)));
    }

    private static (List<Vector3>, List<(string, double)>, int, int) DriveLaps(bool replays, float frameSeconds, int framesPerLook,
        List<Quaternion>? facings = null, Action<RouteFixture, int>? atLook = null, double startAt = 0)
    {
        var record = Driver_Database.Load()[Drivers.CozyLine];
        NodeDef[] route = [new NodeDef(A), new NodeDef(B, Stop: true, StopTime: 1.5f, Smooth: true), new NodeDef(new Vector3(40, 0, 10), Curve: true, Entry: 8, Exit: 8),
            new NodeDef(new Vector3(40, 0, 40)), new NodeDef(new Vector3(0, 0, 40), Stop: true, StopTime: 1, Smooth: true)];
        using var f = new RouteFixture(route, frameSeconds: frameSeconds);
        f.T.World.MaxFrameSeconds = 0.25f + 1e-4f;
        f.Path.ReplaysLegs = replays;
        f.T.World.Time.FixedTime += startAt;
        f.T.World.Time.FrameTime += startAt;
        // Headings are kept up for a world that draws; each arrival notes the heading it finds.
        if (facings != null)
        {
            f.T.World.Drawing += () => { };
            f.Hub.Bus_Arrival += (_, _) => facings.Add(f.Bus.Transform.Rotation);
        }
        var places = new List<Vector3>();
        for (int look = 0; look < 2400; look++)
        {
            // Speed changes land at moments no leg starts or ends at, at two different speeds.
            if (look == 1200 || look == 1803)
            {
                record.driver_Speed = look == 1200 ? 14 : 19;
                f.Hub.BusSpeed(Drivers.CozyLine);
            }
            atLook?.Invoke(f, look);
            f.T.Step(framesPerLook);
            places.Add(f.BusPosition);
            facings?.Add(f.Bus.Transform.Rotation);
        }
        return (places, f.Events.Select(e => (e.Kind, e.Time)).ToList(), f.Path.LegsReplayed, f.Path.LegsBrokenOff);
    }

    // A city unloaded while its bus replays a leg takes the bus down quietly, its nodes first or not.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bus_unloaded_in_a_replayed_leg_goes_without_an_error(bool nodesFirst)
    {
        NodeDef[] route = [new NodeDef(A), new NodeDef(B, Stop: true, StopTime: 1), new NodeDef(C)];
        using var f = new RouteFixture(route, frameSeconds: 0.25f);
        f.T.World.MaxFrameSeconds = 0.25f + 1e-4f;
        Assert.True(f.T.Until(() => f.Path.LegsReplayed > 0, 2000));
        f.T.Step();
        int replayed = f.Path.LegsReplayed;

        if (nodesFirst) f.T.World.DestroyNow(f.Path.NodeParent!);
        var unload = f.T.World.UnloadSceneAsync(f.Bus.Scene.BuildIndex)!;
        Assert.True(f.T.Until(() => unload.IsDone, 20));

        Assert.True(f.Bus.IsDestroyed);
        Assert.Equal(replayed, f.Path.LegsReplayed);
        Assert.Equal(1, f.Path.LegsBrokenOff);
        Assert.DoesNotContain(f.T.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    // Each lap reads its nodes again: a node destroyed while the bus drives (and left in the route's list, as a
    // city's unloading leaves it) is missed at the next lap's start, where the bus stops with an error, even
    // though the laps before read it.
    [Fact]
    public void A_node_destroyed_on_the_way_stops_the_bus_at_the_next_lap()
    {
        using var f = new RouteFixture([new NodeDef(A), new NodeDef(B, Stop: true, StopTime: 1), new NodeDef(C)], frameSeconds: 0.25f);
        f.T.World.MaxFrameSeconds = 0.25f + 1e-4f;
        Assert.True(f.T.Until(() => f.Events.Count(e => e.Kind == "departure") >= 3, 4000));

        var gone = f.Nodes[2].SceneObject;
        f.T.World.DestroyNow(gone);
        f.Path.Nodes.Insert(2, gone);
        int departures = f.Events.Count(e => e.Kind == "departure");
        f.T.StepSeconds(30);

        Assert.Contains(f.T.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Node 2 of the route") && e.Message.Contains("no NodeScript"));
        Assert.True(f.Events.Count(e => e.Kind == "departure") <= departures + 1, "the bus drove on past the lap's start");
    }

    // The report's routes section counts the buses of the running world only, not those of a world run before.
    [Fact]
    public void The_routes_report_counts_the_steps_of_the_running_world_s_buses()
    {
        NodeDef[] route = [new NodeDef(A), new NodeDef(B, Stop: true, StopTime: 1), new NodeDef(C)];
        using (var earlier = new RouteFixture(route)) earlier.T.StepSeconds(5);
        using var f = new RouteFixture(route);
        f.T.StepSeconds(60);

        var section = System.Text.Json.Nodes.JsonNode.Parse(Busway.Game.GameReport.Build(f.T.World))!["routes"]!;
        var bus = Assert.Single(section["buses"]!.AsArray())!;
        Assert.Equal(f.Path.StepsReplayed, (long)bus["stepsReplayed"]!);
        Assert.Equal(f.Path.StepsDriven + f.Path.StepsReplayed, (long)section["stepsDriven"]! + (long)section["stepsReplayed"]!);
        Assert.True(f.Path.StepsReplayed > 0);
    }

    [Theory]
    [InlineData(Drivers.CozyLine, 25f)]
    [InlineData(Drivers.Factory, 10f)]
    public void A_speed_change_of_the_route_s_line_reaches_every_node_and_the_next_step(Drivers raised, float expected)
    {
        using var f = new RouteFixture([new NodeDef(A), new NodeDef(new Vector3(200, 0, 10)), new NodeDef(C)]);
        var record = Driver_Database.Load()[Drivers.CozyLine];
        f.T.Step(3);

        record.driver_Speed = 25;
        f.Hub.BusSpeed(raised);
        var before = f.BusPosition;
        f.T.Step();

        Assert.All(f.Nodes, n => Assert.Equal(expected, n.Speed));
        Assert.Equal(expected * FrameClock.FixedStepSeconds, Vector3.Distance(before, f.BusPosition), 3);
    }

    [Fact]
    public void A_route_leaves_its_line_s_speed_alone_once_the_city_is_left()
    {
        var record = Driver_Database.Load()[Drivers.CozyLine];
        int kept = record.driver_Speed;
        try
        {
            using var f = new RouteFixture([new NodeDef(A), new NodeDef(B), new NodeDef(C)]);
            f.T.Step();

            record.driver_Speed = 25;
            f.Path.OnSceneUnloaded();
            f.Hub.BusSpeed(Drivers.CozyLine);

            Assert.All(f.Nodes, n => Assert.Equal(10f, n.Speed));
        }
        finally
        {
            record.driver_Speed = kept;
        }
    }

    /// <summary>A bus hidden while its line's speed changed (not hired yet, or replayed before it listened) drives at that speed once shown.</summary>
    [Fact]
    public void A_bus_shown_after_its_line_s_speed_changed_drives_at_the_line_s_speed()
    {
        using var f = new RouteFixture([new NodeDef(A), new NodeDef(new Vector3(200, 0, 10)), new NodeDef(C)]);
        // The fixture starts from fresh shared records; this is the one its bus reads.
        var record = Driver_Database.Load()[Drivers.CozyLine];
        f.T.Step(2);
        f.Bus.SetActive(false);
        record.driver_Speed = 13;
        f.T.Step();
        Assert.All(f.Nodes, n => Assert.Equal(10f, n.Speed));

        f.Bus.SetActive(true);
        var before = f.BusPosition;
        f.T.Step();
        Assert.All(f.Nodes, n => Assert.Equal(13f, n.Speed));
        Assert.Equal(13f * FrameClock.FixedStepSeconds, Vector3.Distance(before, f.BusPosition), 3);
    }

    [Fact]
    public void A_ring_whose_points_are_all_within_reach_waits_a_step_between_laps()
    {
        using var f = new RouteFixture([new NodeDef(A), new NodeDef(A + new Vector3(0.1f, 0, 0)), new NodeDef(A)]);

        f.T.Step(20);

        Assert.DoesNotContain(f.T.Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.True(Vector3.Distance(f.BusPosition, A) < 0.2f);
    }
}
