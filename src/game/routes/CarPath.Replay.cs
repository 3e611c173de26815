using System.Numerics;
using Busway.Engine;

namespace Busway.Game.Routes;

/// <summary>
/// Legs driven again from their record. A leg runs from a lap's start or a departure to the next stop or lap
/// start; the follower notes where each of its fixed steps left the bus, and when the same leg starts again
/// (same point, same place to the bit, same node speeds, nothing of the route changed) the bus takes those
/// places instead of working them out: the same places in the same steps, so the same arrivals at the same
/// moments, at a fraction of the cost. The follower sleeps through the leg and wakes in the last fixed step
/// of each frame to stand the bus where the record says and turn it as the steps would have; at the leg's end
/// (or when the line's speed changes on the way) it takes over from the recorded step as if it had driven
/// there. A route keeps a few records per leg start, made again whenever what they were made from changes.
/// </summary>
public sealed partial class CarPath
{
    // What a recorded step hands the follower over with, beside the place kept apart (the place is all that a
    // replay reads once a frame, so the places of the legs under way stay dense in the cache).
    private readonly record struct LegState(int Point, int Node, float NodeSpeed, float OriginalSpeed);

    // A record; the one being made is a spare that takes the place of the one it replaces, which becomes the
    // spare in turn, so that making records again lap after lap allocates nothing.
    private sealed class Leg
    {
        public Leg(int capacity = 0)
        {
            if (capacity == 0) return;
            Places = new Vector3[capacity];
            States = new LegState[capacity];
        }

        public Vector3 StartAt;
        public int StartNode;
        public bool StartWaited;
        public int PointsVersion;
        public int SpeedVersion;
        public float Threshold;
        public float[] SpeedsAtStart = Array.Empty<float>();
        public float[] SpeedsAtEnd = Array.Empty<float>();
        public Vector3[] Places = Array.Empty<Vector3>();
        public LegState[] States = Array.Empty<LegState>();
        public int Count;

        // The moves that left a smooth stop or speed-up early, each in the step it belongs to: they end no step,
        // but the bus turns for them before that step's own move.
        public int[] EarlySteps = Array.Empty<int>();
        public int[] EarlyPoints = Array.Empty<int>();
        public Vector3[] EarlyPlaces = Array.Empty<Vector3>();
        public int EarlyCount;

        public void Clear()
        {
            Count = 0;
            EarlyCount = 0;
        }

        public void AddEarly(int point, Vector3 at)
        {
            if (EarlyCount == EarlySteps.Length)
            {
                int size = Math.Max(8, EarlySteps.Length * 2);
                Array.Resize(ref EarlySteps, size);
                Array.Resize(ref EarlyPoints, size);
                Array.Resize(ref EarlyPlaces, size);
            }
            EarlySteps[EarlyCount] = Count;
            EarlyPoints[EarlyCount] = point;
            EarlyPlaces[EarlyCount++] = at;
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public void Add(Vector3 at, LegState state)
        {
            if (Count == Places.Length) Grow();
            Places[Count] = at;
            States[Count++] = state;
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        private void Grow()
        {
            int size = Math.Max(256, Places.Length * 2);
            Array.Resize(ref Places, size);
            Array.Resize(ref States, size);
        }
    }

    // Shorter legs are not worth a record.
    private const int ShortestRecordedLeg = 4;

    // A bus that starts a leg a hair elsewhere each lap settles, after a few laps, into a round of two or three
    // starting places; a few records per starting point catch such a round.
    private const int RecordsPerStartPoint = 4;

    private sealed class LegSlots
    {
        public readonly Leg?[] Legs = new Leg?[RecordsPerStartPoint];
        public int Next;
    }

    private readonly Dictionary<int, LegSlots> legsByStartPoint = new();

    // The records of routes gone (a city left, a route rebuilt) serve the routes that record next, so that a
    // city's first laps do not allocate records of their own. One world runs at a time.
    private static readonly Stack<Leg> spareLegs = new();
    private const int SpareLegsKept = 512;

    private static Leg SpareLeg(int capacity) => spareLegs.TryPop(out var leg) ? leg : new Leg(capacity);

    // Gives up every record of this route, but the one a leg under way is replayed from.
    private void GiveUpLegs()
    {
        foreach (var slots in legsByStartPoint.Values)
        {
            foreach (var leg in slots.Legs)
            {
                if (leg == null || leg == replayLeg || spareLegs.Count >= SpareLegsKept) continue;
                leg.Clear();
                spareLegs.Push(leg);
            }
        }
        legsByStartPoint.Clear();
    }
    private WaitUntilFixedTime? replayWait;

    // The wait of a replayed leg: woken when the leg is done, and at every frame's end on the way through
    // WakeAtFrameEnd, without running the follower on.
    private WaitUntilFixedTime ReplayWait() => replayWait ??= new WaitUntilFixedTime { OrLastStepOfFrame = true, AtFrameEnd = this };
    private bool legStarts;

    /// <summary>Whether legs are driven from their records; off, every step is worked out (for comparison).</summary>
    internal bool ReplaysLegs = true;

    /// <summary>Legs driven from a record, and of them those a change broke off on the way.</summary>
    internal int LegsReplayed { get; private set; }
    internal int LegsBrokenOff { get; private set; }
    internal int LegsRecorded { get; private set; }

    /// <summary>Fixed steps the bus took from records and worked out.</summary>
    internal long StepsReplayed { get; private set; }
    internal long StepsDriven { get; private set; }

    // The line's speed set on the nodes: a record made across a change is not kept.
    private int speedVersion;

    // The leg being recorded.
    private Leg recordLeg = new();
    private bool recording;
    private int recordPoint;

    // The leg being replayed: its first step's fixed time and count, when it ends and the last step the bus
    // stands at.
    private Leg? replayLeg;
    private bool replaying;
    private double replayEndsAt;
    private long replayStartedStep;
    private int replayShown;
    // The last shown step whose moves are counted among the turns behind: in a world that draws nothing the
    // count is brought up to the shown step only when something reads it (CountUnturned), not at every wake.
    private int replayCounted;
    // The first of the leg's early moves not yet turned for.
    private int replayEarly;

    private void BeginLegRecord(Vector3 at)
    {
        recordLeg.Clear();
        recording = !IsPreview && World.Current.Time.IsFixedStep;
        if (!recording) return;
        recordPoint = drivePoint;
        recordLeg.StartAt = at;
        recordLeg.StartNode = driveNode;
        recordLeg.StartWaited = driveWaited;
        recordLeg.SpeedVersion = speedVersion;
        recordLeg.PointsVersion = pointsVersion;
        recordLeg.Threshold = NodeThreshold;
        recordLeg.SpeedsAtStart = NodeSpeeds(recordLeg.SpeedsAtStart);
    }

    // Inlined in the follower's step, with the record's append.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void RecordLegStep(Vector3 at, float nodeSpeed)
    {
        StepsDriven++;
        if (!recording) return;
        // Only fixed steps replay alike.
        if (!World.Current.Time.IsFixedStep)
        {
            AbandonLegRecord();
            return;
        }
        recordLeg.Add(at, new LegState(drivePoint, driveNode, nodeSpeed, OriginalSpeed));
    }

    // A move the stepping made inside the step being recorded, before the step's own.
    private void RecordEarlyMove(Vector3 at)
    {
        if (!recording) return;
        if (!World.Current.Time.IsFixedStep)
        {
            AbandonLegRecord();
            return;
        }
        recordLeg.AddEarly(drivePoint, at);
    }

    private void AbandonLegRecord()
    {
        recording = false;
        recordLeg.Clear();
    }

    private void FinishLegRecord()
    {
        if (!recording) return;
        recording = false;
        var made = recordLeg;
        if (made.Count < ShortestRecordedLeg || made.SpeedVersion != speedVersion || made.PointsVersion != pointsVersion)
        {
            made.Clear();
            return;
        }
        made.SpeedsAtEnd = NodeSpeeds(made.SpeedsAtEnd);
        LegsRecorded++;
        if (!legsByStartPoint.TryGetValue(recordPoint, out var slots)) legsByStartPoint[recordPoint] = slots = new LegSlots();
        // The record takes the place of one from the same start, or else of the oldest.
        int slot = slots.Next;
        for (int i = 0; i < RecordsPerStartPoint; i++)
        {
            if (slots.Legs[i] is { } old && SameBits(old.StartAt, made.StartAt))
            {
                slot = i;
                break;
            }
        }
        if (slot == slots.Next) slots.Next = (slots.Next + 1) % RecordsPerStartPoint;
        var replaced = slots.Legs[slot];
        slots.Legs[slot] = made;
        // A new spare is made as long as this record, so the next one (a leg of the same route) seldom grows.
        recordLeg = replaced != null && replaced != replayLeg ? replaced : SpareLeg(made.Places.Length);
        recordLeg.Clear();
    }

    // The speeds of this lap's nodes, into the given array when it fits.
    private float[] NodeSpeeds(float[]? into)
    {
        if (into == null || into.Length != lapNodes.Length) into = new float[lapNodes.Length];
        for (int i = 0; i < lapNodes.Length; i++) into[i] = lapNodes[i].Speed;
        return into;
    }

    // The record of the leg that starts here and now, if one was made from the same state.
    private Leg? FindLeg(Vector3 at)
    {
        if (IsPreview || !ReplaysLegs || !World.Current.Time.IsFixedStep) return null;
        if (!legsByStartPoint.TryGetValue(drivePoint, out var slots)) return null;
        foreach (var leg in slots.Legs)
            if (leg != null && SameBits(leg.StartAt, at)) return MadeFromThisState(leg) ? leg : null;
        return null;
    }

    private bool MadeFromThisState(Leg leg)
    {
        if (leg.PointsVersion != pointsVersion || leg.SpeedVersion != speedVersion || leg.StartNode != driveNode
            || leg.StartWaited != driveWaited || leg.Threshold != NodeThreshold || leg.SpeedsAtStart.Length != lapNodes.Length) return false;
        for (int i = 0; i < lapNodes.Length; i++)
            if (BitConverter.SingleToInt32Bits(leg.SpeedsAtStart[i]) != BitConverter.SingleToInt32Bits(lapNodes[i].Speed)) return false;
        return true;
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    // The leg's first step is this one: the bus stands where it left the bus.
    private void BeginReplay(Leg leg, Transform transform)
    {
        replayLeg = leg;
        replaying = true;
        LegsReplayed++;
        StepsReplayed += leg.Count;
        var time = World.Current.Time;
        replayStartedStep = time.FixedStepCount;
        replayEndsAt = FixedTimeAfter(time.TimeSeconds, leg.Count);
        replayShown = -1;
        replayCounted = -1;
        replayEarly = 0;
        ShowReplayedStep(0, transform);
    }

    // One fixed step as a double: a whole number of 2^-29 s (a float's 24 bits at 2^-6).
    private const double StepLength = FrameClock.FixedStepSeconds;
    private const double StepGrain = 536870912.0; // 2^29
    private const double ExactBelow = 8388608.0; // 2^23: below it a whole number of grains fits a double's 53 bits

    /// <summary>
    /// The fixed time `steps` steps after `time`, exactly as the world's clock reaches it by adding one step at a
    /// time: a stop begun where a replayed leg ends counts from it, and far into a run a rounded product would
    /// miss it by more than a wait's tolerance. While the clock is a whole number of grains below 2^23 s (every
    /// clock that counts steps from 0, for 97 days) each sum is exact, so the product is the same double;
    /// otherwise the steps are summed.
    /// </summary>
    internal static double FixedTimeAfter(double time, int steps)
    {
        double grains = time * StepGrain;
        double end = time + steps * StepLength;
        if (time >= 0 && end < ExactBelow && grains == Math.Floor(grains)) return end;
        end = time;
        for (int i = 0; i < steps; i++) end += StepLength;
        return end;
    }

    // Woken in a fixed step: stands the bus at this step's place, or at the leg's end hands the follower the
    // last recorded step and returns false.
    private bool ReplayOn(Transform transform)
    {
        var leg = replayLeg!;
        long step = ReplayedStepNow();
        if (step < leg.Count)
        {
            ShowReplayedStep((int)step, transform);
            return true;
        }
        HandOver(leg, leg.Count - 1, transform);
        return false;
    }

    private long ReplayedStepNow() => World.Current.Time.FixedStepCount - replayStartedStep;

    // A frame's end on the way through a replayed leg: the bus stands at this step's place, as the follower
    // would stand it; false at the leg's end, which the follower itself hands over.
    bool IFrameEndWake.WakeAtFrameEnd()
    {
        if (replayLeg is not { } leg) return false;
        var world = World.Current;
        long step = world.Time.FixedStepCount - replayStartedStep;
        if (step >= leg.Count) return false;
        if (world.Draws) ShowAndTurn((int)step, Transform, inThisStep: true);
        else ShowUnturned((int)step, Transform);
        return true;
    }

    // Brings the bus to recorded step `index`: its place, and the turns of the moves since the last shown step,
    // made as the stepping makes them (towards each point in turn for a slow turner, at once in the frame's last
    // fixed step). At a leg's end the step handed over is an earlier one of this fixed step's frame, whose turns
    // the stepping still has to make.
    private void ShowReplayedStep(int index, Transform transform, bool inThisStep = true)
    {
        if (World.Current.Draws) ShowAndTurn(index, transform, inThisStep);
        else ShowUnturned(index, transform);
    }

    // In a world that draws nothing no bus turns: the bus only stands at the step, whose moves are counted later.
    private void ShowUnturned(int index, Transform transform)
    {
        if (index > replayShown) replayShown = index;
        transform.Position = replayLeg!.Places[index];
    }

    // Counts the moves up to the last shown step (early ones included) among the turns behind, the last of them
    // being where the turn still to be made starts from: the sum of what each wake would have counted.
    private void CountUnturned()
    {
        if (replayLeg is not { } leg || replayShown <= replayCounted) return;
        int index = replayShown;
        turnsBehind += index - replayCounted;
        for (; replayEarly < leg.EarlyCount && leg.EarlySteps[replayEarly] <= index; replayEarly++) turnsBehind++;
        turnFrom = leg.Places[index];
        turnDt = FrameClock.FixedStepSeconds;
        replayCounted = index;
    }

    private void ShowAndTurn(int index, Transform transform, bool inThisStep)
    {
        CountUnturned();
        var leg = replayLeg!;
        float dt = FrameClock.FixedStepSeconds;
        bool slowTurner = dt * RotationSpeed < 1f;
        bool frameEnd = inThisStep && !World.Current.Time.MoreFixedStepsThisFrame;
        // A fast turner makes no turn on the way, so the moves behind only need counting.
        if (!slowTurner && index > replayShown)
        {
            turnsBehind += index - replayShown - 1;
            for (; replayEarly < leg.EarlyCount && leg.EarlySteps[replayEarly] < index; replayEarly++) turnsBehind++;
            replayShown = index - 1;
        }
        for (int i = replayShown + 1; i <= index; i++)
        {
            bool now = frameEnd && i == index;
            for (; replayEarly < leg.EarlyCount && leg.EarlySteps[replayEarly] == i; replayEarly++)
                TurnForMove(transform, leg.EarlyPoints[replayEarly], leg.EarlyPlaces[replayEarly], slowTurner, now);
            TurnForMove(transform, leg.States[i].Point, leg.Places[i], slowTurner, now);
        }
        replayShown = replayCounted = index;
        transform.Position = leg.Places[index];
    }

    // The turn of one replayed move, as the stepping's TurnOrLater makes it.
    private void TurnForMove(Transform transform, int point, Vector3 at, bool slowTurner, bool now)
    {
        NoteMove(transform, point, at, FrameClock.FixedStepSeconds, slowTurner);
        if (now) Turn(transform, out _);
    }

    // The follower's state after recorded step `index`: the point, the node, the speeds the steps left on the
    // nodes passed and the one driven by, and the bus where that step put it.
    private void HandOver(Leg leg, int index, Transform transform)
    {
        if (index > replayShown) ShowReplayedStep(index, transform, inThisStep: false);
        CountUnturned();
        var step = leg.States[index];
        // Where the last move left the bus and headed, as the stepping leaves them for its next turn.
        turnPoint = step.Point;
        turnFrom = leg.Places[index];
        turnDt = FrameClock.FixedStepSeconds;
        for (int i = leg.StartNode; i < step.Node && i < lapNodes.Length; i++) lapNodes[i].Speed = leg.SpeedsAtEnd[i];
        lapNodes[step.Node].Speed = step.NodeSpeed;
        OriginalSpeed = step.OriginalSpeed;
        drivePoint = step.Point;
        driveNode = step.Node;
        driveWaited = true;
        transform.Position = leg.Places[index];
        replaying = false;
        replayLeg = null;
    }

    // A change to the route or its speeds while a leg is replayed: the follower is handed the step the bus
    // stands at, so the change meets it exactly where the stepping would have. True when a leg was replayed.
    private bool BreakOffReplay()
    {
        if (!replaying || replayLeg == null || follower is not { IsRunning: true }) return false;
        HandOver(replayLeg, Math.Max(replayShown, 0), Transform);
        LegsBrokenOff++;
        return true;
    }
}
