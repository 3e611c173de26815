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

    // The height is worked out from the time since the hop began, not stepped frame by frame: a hop moves
    // what a finger may be about to touch, and it must be in the same place at a given moment however long
    // the frames before were.
    private double hopStart;

    protected override void Awake()
    {
        tween_Down = Transform.LocalPosition;
        tween_Up = tween_Down + new Vector3(0f, up_distance, 0f);
    }

    protected override void OnEnable() => Tween_Begin();

    public void Tween_Begin()
    {
        isTweening = true;
        hopStart = GameTime.TimeSeconds;
    }

    protected override void LateUpdate()
    {
        double since = GameTime.TimeSeconds - hopStart;
        // The same tolerance as a timed routine, so an interval of exactly N frames ends on the Nth.
        if (timeBetweenBounce > 0f && since + 1e-6 >= timeBetweenBounce)
        {
            double hops = Math.Floor((since + 1e-6) / timeBetweenBounce);
            hopStart += hops * timeBetweenBounce;
            since -= hops * timeBetweenBounce;
        }
        // At rest it leaves the object alone, as between two hops of a tween.
        bool hopping = since < UpSeconds + DownSeconds;
        if (hopping || !resting) Transform.LocalPosition = HeightAt((float)Math.Max(0, since));
        resting = !hopping;
    }

    private bool resting;

    /// <summary>Where the object is this many seconds into a hop.</summary>
    public Vector3 HeightAt(float seconds)
    {
        if (seconds < UpSeconds) return Vector3.Lerp(tween_Down, tween_Up, Ease.Evaluate(EaseKind.OutCirc, seconds / UpSeconds));
        if (seconds < UpSeconds + DownSeconds)
            return Vector3.Lerp(tween_Up, tween_Down, Ease.Evaluate(EaseKind.OutBounce, (seconds - UpSeconds) / DownSeconds));
        return tween_Down;
    }

    protected override void OnDisable()
    {
        isTweening = false;
        World.Current.Tweens.Cancel(SceneObject);
        Transform.LocalPosition = tween_Down;
    }
}
