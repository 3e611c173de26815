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

    // What the last follow read and set: while the bus, this popup and its parent have not changed since, setting
    // the position again would set the same value (a bus waiting at a stop, a line not hired yet).
    private Transform? followed;
    private Vector3 followedOffset;
    private int busChanges, ownChanges, parentChanges;

    private void Follow()
    {
        if (target == null) return;
        var own = Transform;
        var parent = own.Parent;
        if (target == followed && target.Changes == busChanges && own.Changes == ownChanges && offset == followedOffset
            && (parent?.Changes ?? -1) == parentChanges) return;
        own.Position = target.Position + offset;
        followed = target;
        followedOffset = offset;
        busChanges = target.Changes;
        ownChanges = own.Changes;
        parentChanges = parent?.Changes ?? -1;
    }
}
