using System.Numerics;
using Busway.Engine;
using Busway.Engine.Tweening;

namespace Busway.Game.UI;

/// <summary>
/// A hop that repeats while the component is enabled: up in 0.75 s, down with a bounce in 0.5 s, a new hop
/// every <see cref="timeBetweenBounce"/> seconds counted from the start of the last. Switching the
/// component off puts the object straight back at rest.
/// </summary>
public sealed class Tween_Bounce : Component
{
    public const float UpSeconds = 0.75f;
    public const float DownSeconds = 0.5f;

    public bool isTweening;
    public Vector3 tween_Up;
    public Vector3 tween_Down;
    public float up_distance = 50f;
    public float timeBetweenBounce = 2f;

    private float timer = 2f;
    private Action? tweenDown;

    protected override void Awake()
    {
        tween_Down = Transform.LocalPosition;
        tween_Up = tween_Down + new Vector3(0f, up_distance, 0f);
        // One delegate for the life of the component; a hop every few seconds should not allocate one.
        tweenDown = Tween_Down;
    }

    protected override void OnEnable() => Tween_Begin();

    public void Tween_Begin()
    {
        isTweening = true;
        timer = timeBetweenBounce;
        World.Current.Tweens.MoveLocal(SceneObject, tween_Up, UpSeconds).Ease(EaseKind.OutCirc).OnComplete(tweenDown ??= Tween_Down);
    }

    public void Tween_Down() => World.Current.Tweens.MoveLocal(SceneObject, tween_Down, DownSeconds).Ease(EaseKind.OutBounce);

    protected override void LateUpdate()
    {
        timer -= GameTime.DeltaSeconds;
        if (timer < 0f) Tween_Begin();
    }

    protected override void OnDisable()
    {
        isTweening = false;
        World.Current.Tweens.Cancel(SceneObject);
        Transform.LocalPosition = tween_Down;
    }
}
