using System.Numerics;
using Busway.Engine;
using Busway.Game.Autoplay;

namespace Busway.Game.Income;

/// <summary>
/// Sends the plane across the sky: the first flight 30 to 59 whole seconds after the city starts, then one
/// every <see cref="timer_Min"/> to <see cref="timer_Max"/> seconds, from one of four edges chosen at random.
/// A flight that is due while the plane is still in the air is skipped: the plane is never pulled back mid-flight.
/// </summary>
public sealed class Plane_Manager : Component, IAutoplaySource
{
    public static Plane_Manager instance = null!;

    public float timer;
    public float timer_Min = 90f;
    public float timer_Max = 180f;
    public Plane_ObjectItem? plane;

    // West flying east, north flying south, east flying west, south flying north; all at height 35.
    private Vector3[] positions = Array.Empty<Vector3>();
    private Vector3[] rotations = Array.Empty<Vector3>();

    public IReadOnlyList<Vector3> Positions => positions;
    public IReadOnlyList<Vector3> Rotations => rotations;

    /// <summary>Flights started, flights skipped because the plane was still flying, taps and the tips they paid.</summary>
    public int Flights { get; private set; }
    public int Skipped { get; private set; }
    public int Tapped { get; private set; }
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
        timer -= GameTime.DeltaSeconds;
        if (timer >= 0f) return;
        timer = GameRandom.Range(timer_Min, timer_Max);
        int i = GameRandom.Range(0, 4);
        if (plane == null) return;
        if (plane.Spawn(positions[i], rotations[i])) Flights++;
        else Skipped++;
    }

    internal void CountTap(int gems)
    {
        Tapped++;
        TipsPaid += gems;
    }

    public bool TryChoose(out AutoplayChoice choice)
    {
        if (plane != null && plane.IsTappable && plane.button != null)
        {
            choice = new AutoplayChoice(plane.button.SceneObject, AutoplayChoice.OnScreen, 0);
            return true;
        }
        choice = default;
        return false;
    }

    protected override void OnDestroy()
    {
        AutoplaySources.Unregister(this);
        if (instance == this) instance = null!;
    }
}
