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

    private float patience, rest;

    public bool IsPanning => patience > 0f;

    /// <summary>Asks to hold the view on the caller's point; ignored while already holding or resting after giving up.</summary>
    public void Ask()
    {
        if (rest > 0f || patience > 0f) return;
        patience = PatienceSeconds;
    }

    /// <summary>The point is in view (or gone): the camera is free again.</summary>
    public void Done() => patience = 0f;

    /// <summary>Once a frame: whether the caller should pan to its point now.</summary>
    public bool Tick(float dt)
    {
        if (rest > 0f) rest -= dt;
        if (patience <= 0f) return false;
        patience -= dt;
        if (patience <= 0f) rest = RestSeconds;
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
