using System.Numerics;
using Busway.Engine;

namespace Busway.Game.BusLines;

/// <summary>
/// Keeps a line's earnings popup over its bus. The popup cannot live under the bus itself: the bus is hidden
/// until its line is hired, and a hidden popup would never start listening for departures.
/// </summary>
public sealed class Driver_PopupFollow : Component
{
    public Transform? target;
    public Vector3 offset;

    protected override void OnEnable() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (target != null) Transform.Position = target.Position + offset;
    }
}
