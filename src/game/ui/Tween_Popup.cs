using System.Numerics;
using Busway.Engine;
using Busway.Engine.Tweening;

namespace Busway.Game.UI;

/// <summary>Floating texts: every showing starts at the same place and bounces up to its height.</summary>
public sealed class Tween_Popup : Component
{
    public float tween_Time = 0.6f;
    public float tween_EndPosition;
    public Vector3 tween_StartPosition;

    protected override void OnEnable()
    {
        Transform.LocalPosition = tween_StartPosition;
        World.Current.Tweens.MoveLocalY(SceneObject, tween_EndPosition, tween_Time).Ease(EaseKind.OutBounce);
    }
}
