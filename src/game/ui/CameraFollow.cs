using System.Numerics;
using Busway.Engine;
using Busway.Game.Routes;

namespace Busway.Game.UI;

/// <summary>Keeps a camera at the horizontal offset from its target that it had at its first frame, easing after it.</summary>
public sealed class CameraFollow : Component
{
    public const float FollowRate = 20f;

    public SceneObject? target;

    private float XOffset;
    private float ZOffset;

    protected override void Start()
    {
        if (target == null) return;
        var own = Transform.Position;
        var followed = target.Transform.Position;
        XOffset = own.X - followed.X;
        ZOffset = own.Z - followed.Z;
    }

    protected override void Update()
    {
        if (target == null) return;
        var own = Transform.Position;
        var followed = target.Transform.Position;
        var goal = new Vector3(followed.X + XOffset, own.Y, followed.Z + ZOffset);
        Transform.Position = RouteMath.Lerp(own, goal, RouteMath.GlideShare(FollowRate, GameTime.DeltaSeconds));
    }
}
