using System.Numerics;
using Busway.Engine;
using Busway.Game.BusLines;

namespace Busway.Game.Routes;

/// <summary>
/// The follower: walks the points one after the other, moving the bus at the speed of the node it heads
/// to and turning it towards the point, slows it into smooth stops and out of them, waits at stop nodes
/// between announcing the arrival and the departure, and starts over at the end of a repeating route.
/// </summary>
public sealed partial class CarPath
{
    private const float SmoothStartSpeed = 2f;
    private const float StandstillSpeed = 0.05f;

    private RoutineHandle? follower;

    // The nodes do not move at play, so each lap reads them once instead of in every step.
    private NodeScript[] lapNodes = Array.Empty<NodeScript>();
    private Vector3[] lapNodePositions = Array.Empty<Vector3>();
    private Vector3[] lapCurveEnds = Array.Empty<Vector3>();

    // What each point means to the follower, worked out once per route rather than at every point of every
    // lap: the node it reaches (-1 for none) and whether it is the lap's last point. Kept while the points
    // and the node places the lap read stay as they were when it was made.
    private int[] pointNodes = Array.Empty<int>();
    private bool[] pointEndsLap = Array.Empty<bool>();
    private Vector3[] tableNodePositions = Array.Empty<Vector3>();
    private Vector3[] tableCurveEnds = Array.Empty<Vector3>();
    private int pointsVersion, tableVersion = -1;

    /// <summary>Moves on whenever the route's points are built, rebuilt or reversed: a lap worked out from them holds until then.</summary>
    public int PointsVersion => pointsVersion;

    /// <summary>The speed the approached node had before the current smooth stop or speed-up.</summary>
    internal float SavedSpeed => OriginalSpeed;

    // Where the follower is: the point it heads for, the node of that point's stretch and whether the lap has
    // waited yet. Fields rather than locals, so that a leg replayed from its record can hand over to the
    // stepping in any step.
    private int drivePoint, driveNode;
    private bool driveWaited;

    // Between the arrival at a stop and the departure from it.
    private bool waitingAtStop;

    // A recorded leg that ends at a stop (its last step heads for the stop's point) is followed by the stop's
    // wait, less a step or two for the tolerance a wait ends within.
    private double WaitAfterReplayedLeg()
    {
        if (replayLeg is not { Count: > 0 } leg) return 0;
        int point = leg.States[leg.Count - 1].Point;
        if (tableVersion != pointsVersion || point < 0 || point >= pointNodes.Length) return 0;
        int node = pointNodes[point];
        if (node < 0 || node >= lapNodes.Length || !lapNodes[node].StopPoint) return 0;
        return Math.Max(0.0, lapNodes[node].StopTime - 2 * FrameClock.FixedStepSeconds);
    }

    /// <summary>
    /// The earliest fixed time at which this bus can next depart from a stop (every departure pays): the end of
    /// its wait while it stands at a stop, the end of the recorded leg it drives (a leg ends at a stop or at the
    /// lap's start, and the bus departs no sooner), and now while it works its steps out, when nothing is known
    /// ahead. Infinite for a bus that drives nobody's line (the editor's preview) or does not drive.
    /// </summary>
    internal double EarliestDeparture(double now)
    {
        if (IsPreview || follower is not { IsRunning: true } || !IsLive) return double.PositiveInfinity;
        if (waitingAtStop) return follower.ResumesAt;
        if (replaying) return replayEndsAt + WaitAfterReplayedLeg();
        return EarliestArrivalStepping(now);
    }

    /// <summary>A new follower over this route, lap after lap; started as a routine of the bus, its first step runs at once.</summary>
    public IEnumerator<object?> Following() => Follow(carryOn: false);

    // With carryOn the follower takes over where the last one left (a replayed leg broken off): it waits for
    // the next fixed step, then steps on from the point, node and speeds it was handed.
    private IEnumerator<object?> Follow(bool carryOn)
    {
        if (!carryOn) turnsBehind = 0;
        replaying = false;
        waitingAtStop = false;
        AbandonLegRecord();
        while (true)
        {
            if (!ReadNodesForLap()) yield break;
            bool nextLap = false;
            bool handedOver = carryOn;
            if (carryOn)
            {
                carryOn = false;
                legStarts = false;
                yield return WaitForFixedUpdate.Instance;
            }
            else
            {
                driveNode = 0;
                drivePoint = 0;
                driveWaited = false;
                legStarts = true;
            }
            var transform = Transform;

            while (drivePoint < points.Count)
            {
                if (legStarts)
                {
                    legStarts = false;
                    FinishLegRecord();
                    if (FindLeg(transform.Position) is { } leg)
                    {
                        // The recorded steps instead of stepping: woken when the leg is done and in the last
                        // fixed step of every frame on the way, to show where the bus then is.
                        BeginReplay(leg, transform);
                        var wait = ReplayWait();
                        do
                        {
                            wait.At = replayEndsAt;
                            yield return wait;
                        }
                        while (ReplayOn(transform));
                        handedOver = true;
                    }
                    else
                    {
                        BeginLegRecord(transform.Position);
                    }
                }

                int targetIndex = drivePoint;
                var target = points[targetIndex];
                bool stopping = false, accelerating = false;
                int n = driveNode;
                var node = lapNodes[n];
                if (node.StopPoint && node.SmoothStopping)
                {
                    stopping = true;
                    if (!handedOver) OriginalSpeed = node.Speed;
                }
                else if (n != 0 && lapNodes[n - 1].StopPoint && lapNodes[n - 1].SmoothStopping)
                {
                    accelerating = true;
                    if (!handedOver)
                    {
                        OriginalSpeed = node.Speed;
                        node.Speed = SmoothStartSpeed;
                    }
                }
                // Handed over inside this point's stretch: its speeds are those of the step handed over.
                handedOver = false;

                bool leftEarly = false;
                // The turn of a step measures the way left to the target; while the bus is still where that step
                // put it, the next step's check and move take that length instead of working it out twice more.
                bool measured = false;
                var measuredAt = Vector3.Zero;
                float measuredDistance = 0f;
                while (true)
                {
                    var from = transform.Position;
                    float distance = measured && from == measuredAt ? measuredDistance : Vector3.Distance(from, target);
                    if (!(distance > NodeThreshold)) break;
                    float dt = GameTime.DeltaSeconds;
                    var position = RouteMath.MoveTowards(from, target, dt * node.Speed, distance);
                    transform.Position = position;
                    measured = TurnOrLater(transform, position, drivePoint, dt, out measuredDistance);
                    measuredAt = position;

                    if (stopping)
                    {
                        if (node.Speed <= StandstillSpeed)
                        {
                            node.Speed = SingleSpeedForAllNodes ? SingleSpeed : OriginalSpeed;
                            leftEarly = true;
                            break;
                        }
                        node.Speed = RouteMath.Lerp(OriginalSpeed, 0f, ShareOfWay(n, position));
                    }
                    else if (accelerating)
                    {
                        if (node.Speed >= OriginalSpeed)
                        {
                            node.Speed = SingleSpeedForAllNodes ? SingleSpeed : OriginalSpeed;
                            leftEarly = true;
                            break;
                        }
                        node.Speed = RouteMath.Lerp(SmoothStartSpeed, OriginalSpeed, ShareOfWay(n, position));
                    }

                    driveWaited = true;
                    RecordLegStep(position, node.Speed);
                    yield return WaitForFixedUpdate.Instance;
                }

                // A move that left the stretch early is no step of its own: the step goes on to the next point.
                if (leftEarly) RecordEarlyMove(transform.Position);
                if (stopping && node.Speed != OriginalSpeed) node.Speed = OriginalSpeed;
                if (accelerating && !leftEarly) node.Speed = SingleSpeedForAllNodes ? SingleSpeed : OriginalSpeed;
                drivePoint++;

                int found = NodeAtPoint(targetIndex, target);
                if (found >= 0)
                {
                    if (driveNode + 1 < lapNodes.Length) driveNode++;
                    var reached = lapNodes[found];
                    if (reached.StopPoint)
                    {
                        FinishLegRecord();
                        float stopTime = reached.StopTime;
                        // The editor's preview drives a copy of the route and must not pay anyone.
                        if (!IsPreview) Driver_Manager.instance?.BusArrival(Driver, stopTime);
                        // The bus stands through the wait, turned as its last step left it.
                        CatchUpTurn(transform);
                        driveWaited = true;
                        waitingAtStop = true;
                        yield return reached.StopWait(stopTime);
                        waitingAtStop = false;
                        if (!IsPreview) Driver_Manager.instance?.BusDeparted(Driver);
                        legStarts = true;
                    }
                }

                if (Repeat && points.Count > 0 && EndsLap(targetIndex, target))
                {
                    // A lap that never had to wait (every point already within reach) would otherwise start
                    // the next one inside itself, and so on until the stack runs out.
                    if (!driveWaited)
                    {
                        AbandonLegRecord();
                        yield return WaitForFixedUpdate.Instance;
                    }
                    // The preview starts its next lap itself, when this follower has run out; at play the
                    // same routine drives the next lap, so a lap allocates nothing.
                    if (!IsPreview)
                    {
                        nextLap = true;
                        break;
                    }
                }
            }
            if (!nextLap) yield break;
        }
    }

    // Steps whose turn is still to be made, with the point the last of them headed for, where it left the bus
    // and its length. Only the drawing shows the bus's rotation, and nothing the bus does depends on it, so the
    // steps of a long frame turn it once, in the frame's last fixed step, by what all of them would have
    // towards where it heads then; a slow turner also turns where it passes a corner node on the way (through
    // a curve the heading changes little from point to point). A world that draws nothing turns no bus.
    private int turnsBehind;
    private int turnPoint;
    private Vector3 turnFrom;
    private float turnDt;

    // Turns the bus now when this is the frame's last fixed step (or no fixed step: every step of 1/60 s
    // frames turns as it always did), else notes the turn for later. True with the distance to the point it
    // heads for when it turned towards that one now.
    // Inlined in the follower's step: a world that draws nothing only notes the move.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool TurnOrLater(Transform transform, Vector3 position, int pointCounter, float dt, out float distanceToPoint)
    {
        if (!World.Current.Draws)
        {
            // The move is only noted, as NoteMove notes it for a bus that never turns on the way.
            turnsBehind++;
            turnPoint = pointCounter;
            turnFrom = position;
            turnDt = dt;
            distanceToPoint = 0f;
            return false;
        }
        return TurnOrLaterDrawn(transform, position, pointCounter, dt, out distanceToPoint);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private bool TurnOrLaterDrawn(Transform transform, Vector3 position, int pointCounter, float dt, out float distanceToPoint)
    {
        NoteMove(transform, pointCounter, position, dt, slowTurner: turnDt * RotationSpeed < 1f);
        if (World.Current.Time.MoreFixedStepsThisFrame)
        {
            distanceToPoint = 0f;
            return false;
        }
        return Turn(transform, out distanceToPoint);
    }

    // Notes a move's turn as still to be made. A bus that turns only part of the way in a step first turns
    // towards the corner it passed, before it heads for the next point.
    private void NoteMove(Transform transform, int point, Vector3 at, float dt, bool slowTurner)
    {
        if (slowTurner && turnsBehind > 0 && point != turnPoint && PointIsNode(turnPoint)) Turn(transform, out _);
        turnsBehind++;
        turnPoint = point;
        turnFrom = at;
        turnDt = dt;
    }

    private void CatchUpTurn(Transform transform)
    {
        if (turnsBehind > 0 && World.Current.Draws) Turn(transform, out _);
    }

    // Makes the turns behind at once: each blends by dt x the turning rate towards the one point, so n of them
    // cover 1 - (1 - share)^n of the way.
    private bool Turn(Transform transform, out float distanceToPoint)
    {
        float share = RouteMath.Clamp01(turnDt * RotationSpeed);
        if (turnsBehind > 1 && share < 1f) share = 1f - MathF.Pow(1f - share, turnsBehind);
        turnsBehind = 0;
        return Turn(transform, turnFrom, turnPoint, share, out distanceToPoint);
    }

    // Turns the bus towards the point it heads for (the next one once it stands on it) by the share; true with
    // the distance to the point it heads for when it turned towards that one.
    private bool Turn(Transform transform, Vector3 position, int pointCounter, float share, out float distanceToPoint)
    {
        var towards = points[pointCounter] - position;
        distanceToPoint = 0f;
        if (RouteMath.PointsEqual(towards, Vector3.Zero))
        {
            if (pointCounter + 1 >= points.Count) return false;
            towards = points[pointCounter + 1] - position;
            transform.Rotation = RouteMath.RotateBlend(transform.Rotation, RouteMath.LookRotation(towards), share);
            return false;
        }
        distanceToPoint = towards.Length();
        transform.Rotation = RouteMath.RotateBlend(transform.Rotation, RouteMath.LookRotation(towards, distanceToPoint), share);
        return true;
    }

    private float ShareOfWay(int n, Vector3 position) => ShareOfWay(lapNodePositions, n, position);

    /// <summary>How much of the way from the previous node to node n (of these node places) the bus has covered, 0..1.</summary>
    private float ShareOfWay(Vector3[] positions, int n, Vector3 position)
    {
        // The first node has no previous one; on a ring the last node is the one before it.
        int previous = n > 0 ? n - 1 : Repeat ? positions.Length - 1 : n;
        var from = positions[previous];
        return RouteMath.InverseLerp(0f, Vector3.Distance(positions[n], from), Vector3.Distance(position, from));
    }

    /// <summary>The first node whose position or curve end (as this lap read them) is the point, or -1.</summary>
    private int NodeAt(Vector3 point) => NodeAt(lapNodePositions, lapCurveEnds, point);

    private static int NodeAt(Vector3[] positions, Vector3[] curveEnds, Vector3 point)
    {
        for (int i = 0; i < positions.Length; i++)
        {
            if (SamePoint(positions[i], point) || SamePoint(curveEnds[i], point)) return i;
        }
        return -1;
    }

    // RouteMath.PointsEqual, after a look at one axis: a way along it whose square alone reaches the bound leaves
    // the squared distance (a sum of such squares) at or above it too, so most nodes cost one subtraction.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool SamePoint(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X;
        return dx * dx < RouteMath.PointEqualitySqr && RouteMath.PointsEqual(a, b);
    }

    // The node reached at point `index`, from the table while it holds for this lap's points.
    private int NodeAtPoint(int index, Vector3 point) =>
        tableVersion == pointsVersion && index < pointNodes.Length ? pointNodes[index] : NodeAt(point);

    // Whether point `index` is a node's (a corner the bus may turn sharply at) rather than inside a curve.
    private bool PointIsNode(int index) => tableVersion != pointsVersion || index >= pointNodes.Length || pointNodes[index] >= 0;

    private bool EndsLap(int index, Vector3 point) =>
        tableVersion == pointsVersion && index < pointEndsLap.Length ? pointEndsLap[index] : RouteMath.PointsEqual(point, points[points.Count - 1]);

    // The points changed (built, rebuilt or reversed): the table is made again at the next lap.
    private void PointsChanged()
    {
        pointsVersion++;
        GiveUpLegs();
    }

    private void KeepPointTable()
    {
        if (tableVersion == pointsVersion && SameValues(tableNodePositions, lapNodePositions) && SameValues(tableCurveEnds, lapCurveEnds)) return;
        int count = points.Count;
        if (pointNodes.Length != count)
        {
            pointNodes = new int[count];
            pointEndsLap = new bool[count];
        }
        for (int p = 0; p < count; p++)
        {
            pointNodes[p] = NodeAt(points[p]);
            pointEndsLap[p] = RouteMath.PointsEqual(points[p], points[count - 1]);
        }
        tableNodePositions = (Vector3[])lapNodePositions.Clone();
        tableCurveEnds = (Vector3[])lapCurveEnds.Clone();
        tableVersion = pointsVersion;
    }

    private static bool SameValues(Vector3[] a, Vector3[] b)
    {
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    private bool ReadNodesForLap()
    {
        int count = Nodes.Count;
        if (lapNodes.Length != count)
        {
            lapNodes = new NodeScript[count];
            lapNodePositions = new Vector3[count];
            lapCurveEnds = new Vector3[count];
        }
        for (int i = 0; i < count; i++)
        {
            var obj = Nodes[i];
            // The last lap's node is the object's first live one still: components are only ever added after it,
            // and one destroyed stays destroyed.
            var kept = lapNodes[i];
            var node = kept != null && obj != null && kept.SceneObject == obj && kept.IsLive ? kept : obj?.GetComponent<NodeScript>();
            if (node == null)
            {
                Log.Error($"Node {i} of the route of {Name} has no NodeScript; the bus stays where it is");
                return false;
            }
            if (node != kept) lapNodes[i] = node;
            lapNodePositions[i] = obj!.Transform.Position;
            lapCurveEnds[i] = node.CurveEndPoint;
        }
        if (count == 0) return false;
        KeepPointTable();
        KeepAheadTable();
        return true;
    }

    /// <summary>Takes over the line's speed on every node when the line's speed changes.</summary>
    public void Calculate_DriverSpeed(Drivers _driver)
    {
        if (_driver != Driver || driver == null) return;
        bool brokeOff = BreakOffReplay();
        ApplyLineSpeed(driver);
        // The follower waiting out the replayed leg steps on from where the bus stands, at the new speed.
        if (brokeOff) CarryOnFollowing();
    }

    // A new follower in place of the one waiting out a replayed leg that was broken off.
    private void CarryOnFollowing()
    {
        follower!.Stop();
        follower = StartRoutine(Follow(carryOn: true));
    }

    /// <summary>
    /// Puts the line's speed on the nodes once the line no longer drives at its starting speed: the authored
    /// node speeds stand for the starting speed, so until a change the route keeps them.
    /// </summary>
    private void TakeUpLineSpeed()
    {
        if (driver != null && driver.driver_Speed != Driver_Class.StartSpeed) ApplyLineSpeed(driver);
    }

    private void ApplyLineSpeed(Driver_Class driver)
    {
        speedVersion++;
        SingleSpeed = driver.driver_Speed;
        for (int i = 0; i < NodesProperties.Count; i++)
        {
            var node = NodesProperties[i].Node?.GetComponent<NodeScript>();
            if (node != null) node.Speed = SingleSpeed;
        }
        KeepFastestSpeed();
    }

    public void OnSceneUnloaded()
    {
        if (hub != null) hub.Bus_Speed -= Calculate_DriverSpeed;
    }
}
