using System.Numerics;
using Busway.Engine;

namespace Busway.Game.BusLines;

/// <summary>
/// Keeps a line's earnings popup over its bus. The popup cannot live under the bus itself: the bus is hidden
/// until its line is hired, and a hidden popup would never start listening for departures. While the popup it
/// carries is hidden (most of the time: it shows for a moment at each departure) nothing of it is seen and the
/// follower rests; the popup wakes it when it shows, and it catches up with the bus in that frame. Nothing of it is
/// seen in a world that draws nothing, where it stays put.
/// </summary>
public sealed class Driver_PopupFollow : Component
{
    public Transform? target;
    public Vector3 offset;

    protected override void OnEnable()
    {
        if (World.Current.Draws) Follow();
    }

    // The popup is a label that is only ever drawn: a world that draws nothing (a headless run) does not carry it, and
    // the follower rests there from its first frame after each showing.
    protected override void LateUpdate()
    {
        if (!World.Current.Draws)
        {
            HooksIdle = true;
            return;
        }
        Follow();
    }

    /// <summary>Told by the carried popup when it shows or hides: the follower follows only while it shows.</summary>
    public void CarriedShown(bool shown) => HooksIdle = !shown;

    // What the last follow read and set: while neither the bus nor this popup changed since (setting the position
    // read the parent's placement, so a change above the popup counts as one of its own), setting it again would
    // set the same value (a bus waiting at a stop, a line not hired yet).
    private Transform? followed;
    private Vector3 followedOffset;
    private int busChanges, ownChanges;

    private void Follow()
    {
        if (target == null) return;
        var own = Transform;
        if (target == followed && target.Changes == busChanges && own.Changes == ownChanges && offset == followedOffset) return;
        own.Position = target.Position + offset;
        followed = target;
        followedOffset = offset;
        busChanges = target.Changes;
        ownChanges = own.Changes;
    }
}
