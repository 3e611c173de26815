using System.Numerics;
using Busway.Engine;
using Busway.Game.UI;

namespace Busway.Game.Income;

/// <summary>
/// How the built-in player brings a coin or a plane into view: it pans the city there, as a player would, and
/// holds the view there frame after frame until the tap, so that another offer's pan in the same round does not
/// pull it away. It gives up after a few seconds and then leaves the camera alone for a while.
/// </summary>
public sealed class TapIncome_View
{
    public const float PatienceSeconds = 4f, RestSeconds = 8f;

    // Counted to moments of game time, so the hold ends in the same frame however long the frames are; each
    // change says so to the frame clock, since the frames after it pan differently.
    private const double Tolerance = 1e-5;
    private bool holding;
    private double holdUntil, restUntil = double.NegativeInfinity;

    public bool IsPanning => holding;

    /// <summary>Asks to hold the view on the caller's point; ignored while already holding or resting after giving up.</summary>
    public void Ask()
    {
        double now = GameTime.TimeSeconds;
        if (holding || now < restUntil - Tolerance) return;
        holding = true;
        holdUntil = now + PatienceSeconds;
        GameTime.DueIn(0);
    }

    /// <summary>The point is in view (or gone): the camera is free again.</summary>
    public void Done()
    {
        if (!holding) return;
        holding = false;
        GameTime.DueIn(0);
    }

    /// <summary>Once a frame: whether the caller should pan to its point now.</summary>
    public bool Tick()
    {
        var clock = World.Current.Time;
        double now = clock.TimeSeconds;
        if (!holding)
        {
            if (now < restUntil) clock.Due(restUntil);
            return false;
        }
        if (now >= holdUntil - Tolerance)
        {
            holding = false;
            restUntil = now + RestSeconds;
            clock.Due(now);
        }
        else clock.Due(holdUntil);
        return true;
    }

    /// <summary>Pans so that the world point comes to the middle of the screen, at whatever height it is.</summary>
    public static void PanToShow(Camera_Controls? controls, Vector3 point)
    {
        var camera = World.Current.MainCamera;
        if (controls == null || camera == null) return;
        // The camera keeps its offset from the rig; the point is centred when it lies on the camera's line of sight.
        var offset = camera.Transform.Position - controls.Transform.Position;
        if (offset.Y <= point.Y) return;
        var target = point - offset * (point.Y / offset.Y);
        controls.PanTo(new Vector3(target.X, 0f, target.Z));
    }
}
