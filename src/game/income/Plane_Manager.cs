using System.Numerics;
using Busway.Engine;
using Busway.Game.Autoplay;
using Busway.Game.UI;

namespace Busway.Game.Income;

/// <summary>
/// Sends the plane across the sky: the first flight 30 to 59 whole seconds after the city starts, then one
/// every <see cref="timer_Min"/> to <see cref="timer_Max"/> seconds, from one of four edges chosen at random.
/// A flight that is due while the plane is still in the air is skipped: the plane is never pulled back mid-flight.
/// </summary>
public sealed class Plane_Manager : Component, IAutoplaySource
{
    public static Plane_Manager instance = null!;

    /// <summary>Seconds until the next chance.</summary>
    public float timer
    {
        get => countdown.Seconds;
        set => countdown.Seconds = value;
    }

    private SpawnCountdown countdown;

    protected override void OnDisable() => countdown.Hold();

    protected override void OnEnable() => countdown.Resume();

    public float timer_Min = 90f;
    public float timer_Max = 180f;
    public Plane_ObjectItem? plane;

    /// <summary>The city's camera, which the built-in player pans after a plane out of sight.</summary>
    public Camera_Controls? controls;

    /// <summary>How far ahead of the plane the built-in player looks when it pans after it.</summary>
    public const float LeadSeconds = 0.5f;

    private readonly TapIncome_View view = new();

    /// <summary>Whether the built-in player is holding the view on the plane.</summary>
    public bool IsPanning => view.IsPanning;

    // West flying east, north flying south, east flying west, south flying north; all at height 35.
    private Vector3[] positions = Array.Empty<Vector3>();
    private Vector3[] rotations = Array.Empty<Vector3>();

    public IReadOnlyList<Vector3> Positions => positions;
    public IReadOnlyList<Vector3> Rotations => rotations;

    /// <summary>Flights started, flights skipped because the plane was still flying, taps and the tips they paid.</summary>
    public int Flights { get; private set; }
    public int Skipped { get; private set; }
    public int Tapped { get; private set; }

    /// <summary>Taps made on the plane's marker at the screen's edge while the plane was out of sight.</summary>
    public int TappedAtEdge { get; private set; }
    public double TipsPaid { get; private set; }

    protected override void Awake()
    {
        instance = this;
        positions = new[] { new Vector3(-200, 35, -25), new Vector3(25, 35, 200), new Vector3(200, 35, -25), new Vector3(25, 35, -200) };
        rotations = new[] { new Vector3(0, 90, 0), new Vector3(0, 180, 0), new Vector3(0, 270, 0), new Vector3(0, 0, 0) };
        AutoplaySources.Register(this);
    }

    protected override void Start() => timer = GameRandom.Range(30, 60);

    protected override void Update()
    {
        FollowPlane();
        if (countdown.Waiting()) return;
        timer = GameRandom.Range(timer_Min, timer_Max);
        int i = GameRandom.Range(0, 4);
        if (plane == null) return;
        if (plane.Spawn(positions[i], rotations[i])) Flights++;
        else Skipped++;
    }

    internal void CountTap(int gems, bool atEdge)
    {
        Tapped++;
        if (atEdge) TappedAtEdge++;
        TipsPaid += gems;
        TapIncome_Report.PlaneTapped(gems);
    }

    /// <summary>The plane's button while it can be tapped; a plane out of sight has the city pan after it.</summary>
    public bool TryChoose(out AutoplayChoice choice)
    {
        choice = default;
        if (plane == null || plane.button == null || !plane.IsFlying || plane.IsLeaving)
        {
            view.Done();
            return false;
        }
        // Following the plane also keeps its button under the finger between the press and the release.
        view.Ask();
        if (!plane.IsTappable) return false;
        choice = new AutoplayChoice(plane.button.SceneObject, AutoplayChoice.OnScreen, 0);
        return true;
    }

    private void FollowPlane()
    {
        if (!view.Tick()) return;
        if (plane == null || !plane.IsFlying || plane.IsLeaving)
        {
            view.Done();
            return;
        }
        TapIncome_View.PanToShow(controls, plane.Transform.Position + plane.Transform.Forward * (plane.speed * LeadSeconds));
    }

    protected override void OnDestroy()
    {
        AutoplaySources.Unregister(this);
        if (instance == this) instance = null!;
    }

    /// <summary>A plane in the air moves every frame; a new one takes off only when its countdown (announced) ends.</summary>
    public double QuietUntil(double now) => plane != null && plane.IsFlying ? now : double.PositiveInfinity;

    public double MoneyNeeded(double money) => double.PositiveInfinity;
}
