using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;

namespace Busway.Game.UI;

/// <summary>A ring that grows from its authored scale to <see cref="tween_EndScale"/> while it fades out, on every showing.</summary>
public sealed class Tween_ScaleFade : Component
{
    public float tween_Timer = 0.5f;
    public Vector3 tween_EndScale = new(1.5f, 1.5f, 1f);

    private Vector3 tween_StartScale;
    private CanvasGroup? canvasGroup_Ring;

    protected override void Awake()
    {
        canvasGroup_Ring = GetComponent<CanvasGroup>();
        tween_StartScale = Transform.LocalScale;
    }

    protected override void OnEnable()
    {
        var tweens = World.Current.Tweens;
        // A copy reused before its last fade ended must not have that fade write over the new one.
        tweens.Cancel(SceneObject);
        Transform.LocalScale = tween_StartScale;
        if (canvasGroup_Ring != null)
        {
            canvasGroup_Ring.Alpha = 1f;
            tweens.Alpha(canvasGroup_Ring, 0f, tween_Timer);
        }
        tweens.Scale(SceneObject, tween_EndScale, tween_Timer);
    }

    protected override void OnDisable()
    {
        if (canvasGroup_Ring != null) canvasGroup_Ring.Alpha = 0f;
    }
}
