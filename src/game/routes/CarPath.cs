using System.Numerics;
using Busway.Engine;
using Busway.Engine.Assets;
using Busway.Game.BusLines;
using Busway.Game.Core;

namespace Busway.Game.Routes;

/// <summary>Which moment picks the arrival distance and turning rate; the two differ in two rows.</summary>
public enum ThresholdTable { FirstFrame, Rebuild }

/// <summary>
/// A bus's route: the ordered node objects and the dense list of points built from them (a plain node
/// gives its own position, a curve node 100 points of a curve round its corner). It sits on the bus
/// itself and drives it with a follower (see <see cref="Following"/>) every time the bus is shown.
/// </summary>
public sealed partial class CarPath : Component, IFrameEndWake
{
    public List<SceneObject> Nodes = new();
    public List<NodeListClass> NodesProperties = new();

    /// <summary>Turning rate; picked from the node speeds at the first frame.</summary>
    public float RotationSpeed = 50f;

    // Not stored with the scene, so every curve has this many points.
    private int NumberOfTurnPoints = 100;

    /// <summary>How near a point the bus must come for it to count as reached; picked at the first frame.</summary>
    public float NodeThreshold = 0.25f;
    public bool Repeat = true;
    public bool ReverseDirections;
    public bool SingleSpeedForAllNodes;

    /// <summary>One speed for every node (0.01 to 120 when laid out); at play the line's speed once it changes.</summary>
    public float SingleSpeed;
    public SceneObject? NodeParent;
    private readonly List<Vector3> points = new();

    /// <summary>The preview follower of the route editor; nothing sets it at play.</summary>
    public IEnumerator<object?>? ienum;
    private Quaternion SampledRotation;

    /// <summary>The bus line this bus belongs to.</summary>
    public Drivers Driver;
    private Driver_Class? driver;
    private float OriginalSpeed;

    // The hubs joined at the first frame; by the time the bus is destroyed the statics may name the next city's.
    private Driver_Manager? hub;
    private GameManager? flow;

    public IReadOnlyList<Vector3> Points => points;

    /// <summary>The line's shared record; null when the bus-line database could not be read.</summary>
    public Driver_Class? DriverRecord => driver;

    protected override void Awake()
    {
        if (!IsPreview) Routes_Report.Track(this);
        try
        {
            var database = Driver_Database.Load();
            int index = (int)Driver;
            if (index >= 0 && index < database.Drivers.Length) driver = database.Drivers[index];
            else Log.Error($"The bus-line database has no line {Driver}; the bus of {Name} keeps its authored speeds");
        }
        catch (AssetException e)
        {
            Log.Error($"The bus of {Name} drives without its line's record: {e.Message}");
        }
        BuildPoints();
    }

    protected override void OnEnable()
    {
        // A bus hidden until its line was hired heard none of the line's earlier speed changes.
        if (!IsPreview) TakeUpLineSpeed();
        if (Nodes.Count > 1 && !IsPreview) follower = StartRoutine(Following());
    }

    // A bus hidden or destroyed in the middle of a replayed leg keeps the speeds its steps would have left on the
    // nodes. With only the route switched off its follower goes on, stepping from there as it would have.
    protected override void OnDisable()
    {
        if (BreakOffReplay() && !Enabled && SceneObject.ActiveInHierarchy) CarryOnFollowing();
    }

    protected override void Start()
    {
        hub = Driver_Manager.instance;
        flow = GameManager.instance;
        if (hub != null) hub.Bus_Speed += Calculate_DriverSpeed;
        if (flow != null) flow.SceneUnloaded += OnSceneUnloaded;

        if (NodesProperties.Count == 0) FillNodesProperties();
        ApplyThresholdTable(AverageNodeSpeed(), ThresholdTable.FirstFrame, ref NodeThreshold, ref RotationSpeed);
        // Speed changes replayed at the city's start may have been announced before this bus listened.
        TakeUpLineSpeed();

        if (ReverseDirections)
        {
            points.Reverse();
            PointsChanged();
            ForgetLaps();
            // The follower started on enable walks the forward list; it starts over on the reversed one.
            if (follower is { IsRunning: true })
            {
                follower.Stop();
                follower = StartRoutine(Following());
            }
        }

        if (Nodes.Count <= 1) Log.Warning("Too few nodes to follow");
    }

    // The scene flow outlives the city; a destroyed bus must not stay on its list.
    protected override void OnDestroy()
    {
        Routes_Report.Forget(this);
        GiveUpLegs();
        if (hub != null) hub.Bus_Speed -= Calculate_DriverSpeed;
        if (flow != null) flow.SceneUnloaded -= OnSceneUnloaded;
    }

    /// <summary>Appends the route's points: a curve node's 100 curve points, any other node's position.</summary>
    private void BuildPoints()
    {
        PointsChanged();
        int count = NumberOfTurnPoints;
        for (int i = 0; i < Nodes.Count; i++)
        {
            var obj = Nodes[i];
            var node = obj.GetComponent<NodeScript>();
            if (node is { CurvePoint: true })
            {
                var control = obj.Transform.Position;
                for (int j = 0; j < count; j++)
                {
                    float t = count > 1 ? (float)j / (count - 1) : 0f;
                    points.Add(RouteMath.QuadraticCurve(node.CurveStartPoint, control, node.CurveEndPoint, t));
                }
            }
            else
            {
                points.Add(obj.Transform.Position);
            }
        }
    }

    /// <summary>Rebuilds the points after the route was changed, with the rebuild's threshold table, and restarts the bus on it.</summary>
    public void RecalculatePath()
    {
        // The node speeds read below are those the bus drives by, replayed or not.
        BreakOffReplay();
        NodesProperties.Clear();
        for (int i = 0; i < Nodes.Count; i++)
        {
            var node = Nodes[i].GetComponent<NodeScript>();
            NodesProperties.Add(node != null ? node.ThisNodeClass : new NodeListClass(Nodes[i], 0f));
        }
        ApplyThresholdTable(AverageNodeSpeed(), ThresholdTable.Rebuild, ref NodeThreshold, ref RotationSpeed);
        // Nothing may walk the list while it changes.
        StopAllRoutines();
        follower = null;
        ienum = null;
        points.Clear();
        BuildPoints();
        if (ReverseDirections) points.Reverse();
        PointsChanged();
        ForgetLaps();
        if (Nodes.Count > 1)
        {
            if (SceneObject.ActiveInHierarchy && !IsPreview) follower = StartRoutine(Following());
        }
        else
        {
            Log.Warning("Too few nodes to follow");
        }
    }

    /// <summary>Takes the route's nodes from the node parent's direct children, in order, and rebuilds.</summary>
    public void ReevaluatePath()
    {
        ReloadNodesFromParent();
        RecalculatePath();
    }

    internal void ReloadNodesFromParent()
    {
        Nodes.Clear();
        if (NodeParent == null) return;
        var children = NodeParent.Transform.Children;
        for (int i = 0; i < children.Count; i++) Nodes.Add(children[i].SceneObject);
    }

    public void SampleRotation() => SampledRotation = Transform.Rotation;

    /// <summary>Puts the bus on the first node, turned as last sampled.</summary>
    public void MTSP()
    {
        if (Nodes.Count == 0) return;
        Transform.Position = Nodes[0].Transform.Position;
        Transform.Rotation = SampledRotation;
        CountUnturned();
        turnsBehind = 0;
    }

    private void FillNodesProperties()
    {
        for (int i = 0; i < Nodes.Count; i++)
        {
            var node = Nodes[i].GetComponent<NodeScript>();
            if (node != null) NodesProperties.Add(node.ThisNodeClass);
        }
    }

    /// <summary>The mean of the node speeds in single precision; not a number for an empty route.</summary>
    public float AverageNodeSpeed()
    {
        float sum = 0f;
        for (int i = 0; i < Nodes.Count; i++)
        {
            var node = Nodes[i].GetComponent<NodeScript>();
            if (node != null) sum += node.Speed;
        }
        return sum / Nodes.Count;
    }

    /// <summary>
    /// Picks the arrival distance and the turning rate from the average node speed: the first row whose
    /// range (closed below, open above) holds it. From 12 up to 20 both keep their values, and so does
    /// everything when no row matches (an empty route's average is not a number).
    /// </summary>
    public static void ApplyThresholdTable(float averageSpeed, ThresholdTable table, ref float nodeThreshold, ref float rotationSpeed)
    {
        float a = averageSpeed;
        bool rebuild = table == ThresholdTable.Rebuild;
        if (a < 12f) Set(0.35f, 30f, ref nodeThreshold, ref rotationSpeed);
        else if (a >= 12f && a < 20f) { }
        else if (a >= 20f && a < 50f) Set(0.95f, 100f, ref nodeThreshold, ref rotationSpeed);
        else if (a >= 50f && a < 100f) Set(rebuild ? 1.55f : 1.35f, 120f, ref nodeThreshold, ref rotationSpeed);
        else if (a >= 100f && a < 200f) Set(rebuild ? 1.95f : 1.55f, 150f, ref nodeThreshold, ref rotationSpeed);
        else if (a >= 200f && a < 300f) Set(2.75f, 250f, ref nodeThreshold, ref rotationSpeed);
        else if (a >= 300f) Set(2.5f, 350f, ref nodeThreshold, ref rotationSpeed);

        static void Set(float threshold, float rotation, ref float nodeThreshold, ref float rotationSpeed)
        {
            nodeThreshold = threshold;
            rotationSpeed = rotation;
        }
    }
}
