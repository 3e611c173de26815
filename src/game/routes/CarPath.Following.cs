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

    /// <summary>The speed the approached node had before the current smooth stop or speed-up.</summary>
    internal float SavedSpeed => OriginalSpeed;

    /// <summary>A new follower over this route, lap after lap; started as a routine of the bus, its first step runs at once.</summary>
    public IEnumerator<object?> Following()
    {
        while (true)
        {
            if (!ReadNodesForLap()) yield break;
            bool nextLap = false;
            int nodeCounter = 0;
            int pointCounter = 0;
            bool waited = false;
            var transform = Transform;

            while (pointCounter < points.Count)
            {
                var target = points[pointCounter];
                bool stopping = false, accelerating = false;
                int n = nodeCounter;
                var node = lapNodes[n];
                if (node.StopPoint && node.SmoothStopping)
                {
                    stopping = true;
                    OriginalSpeed = node.Speed;
                }
                else if (n != 0 && lapNodes[n - 1].StopPoint && lapNodes[n - 1].SmoothStopping)
                {
                    accelerating = true;
                    OriginalSpeed = node.Speed;
                    node.Speed = SmoothStartSpeed;
                }

                bool leftEarly = false;
                while (Vector3.Distance(transform.Position, target) > NodeThreshold)
                {
                    float dt = GameTime.DeltaSeconds;
                    var position = RouteMath.MoveTowards(transform.Position, target, dt * node.Speed);
                    transform.Position = position;
                    Turn(transform, position, pointCounter, dt);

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

                    waited = true;
                    yield return WaitForFixedUpdate.Instance;
                }

                if (stopping && node.Speed != OriginalSpeed) node.Speed = OriginalSpeed;
                if (accelerating && !leftEarly) node.Speed = SingleSpeedForAllNodes ? SingleSpeed : OriginalSpeed;
                pointCounter++;

                int found = NodeAt(target);
                if (found >= 0)
                {
                    if (nodeCounter + 1 < lapNodes.Length) nodeCounter++;
                    var reached = lapNodes[found];
                    if (reached.StopPoint)
                    {
                        float stopTime = reached.StopTime;
                        // The editor's preview drives a copy of the route and must not pay anyone.
                        if (!IsPreview) Driver_Manager.instance?.BusArrival(Driver, stopTime);
                        waited = true;
                        yield return reached.StopWait(stopTime);
                        if (!IsPreview) Driver_Manager.instance?.BusDeparted(Driver);
                    }
                }

                if (Repeat && points.Count > 0 && RouteMath.PointsEqual(target, points[points.Count - 1]))
                {
                    // A lap that never had to wait (every point already within reach) would otherwise start
                    // the next one inside itself, and so on until the stack runs out.
                    if (!waited) yield return WaitForFixedUpdate.Instance;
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

    private void Turn(Transform transform, Vector3 position, int pointCounter, float dt)
    {
        var towards = points[pointCounter] - position;
        if (RouteMath.PointsEqual(towards, Vector3.Zero))
        {
            if (pointCounter + 1 >= points.Count) return;
            towards = points[pointCounter + 1] - position;
        }
        transform.Rotation = RouteMath.RotateBlend(transform.Rotation, RouteMath.LookRotation(towards), dt * RotationSpeed);
    }

    /// <summary>How much of the way from the previous node to node n the bus has covered, 0..1.</summary>
    private float ShareOfWay(int n, Vector3 position)
    {
        // The first node has no previous one; on a ring the last node is the one before it.
        int previous = n > 0 ? n - 1 : Repeat ? lapNodePositions.Length - 1 : n;
        var from = lapNodePositions[previous];
        return RouteMath.InverseLerp(0f, Vector3.Distance(lapNodePositions[n], from), Vector3.Distance(position, from));
    }

    /// <summary>The first node whose position or curve end is the point, or -1.</summary>
    private int NodeAt(Vector3 point)
    {
        for (int i = 0; i < lapNodes.Length; i++)
        {
            if (RouteMath.PointsEqual(lapNodePositions[i], point) || RouteMath.PointsEqual(lapNodes[i].CurveEndPoint, point)) return i;
        }
        return -1;
    }

    private bool ReadNodesForLap()
    {
        int count = Nodes.Count;
        if (lapNodes.Length != count)
        {
            lapNodes = new NodeScript[count];
            lapNodePositions = new Vector3[count];
        }
        for (int i = 0; i < count; i++)
        {
            var node = Nodes[i]?.GetComponent<NodeScript>();
            if (node == null)
            {
                Log.Error($"Node {i} of the route of {Name} has no NodeScript; the bus stays where it is");
                return false;
            }
            lapNodes[i] = node;
            lapNodePositions[i] = Nodes[i].Transform.Position;
        }
        return count > 0;
    }

    /// <summary>Takes over the line's speed on every node when the line's speed changes.</summary>
    public void Calculate_DriverSpeed(Drivers _driver)
    {
        if (_driver != Driver || driver == null) return;
        ApplyLineSpeed(driver);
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
        SingleSpeed = driver.driver_Speed;
        for (int i = 0; i < NodesProperties.Count; i++)
        {
            var node = NodesProperties[i].Node?.GetComponent<NodeScript>();
            if (node != null) node.Speed = SingleSpeed;
        }
    }

    public void OnSceneUnloaded()
    {
        if (hub != null) hub.Bus_Speed -= Calculate_DriverSpeed;
    }
}
