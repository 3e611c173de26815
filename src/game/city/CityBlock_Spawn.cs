using Busway.Engine;
using Busway.Engine.Rendering;
using Busway.Engine.Tweening;

namespace Busway.Game.City;

/// <summary>A bought district's entrance: it jumps up, drops back into place and raises a burst of dust.</summary>
public sealed class CityBlock_Spawn : Component
{
    public const float RiseHeight = 15f;
    public const float RiseSeconds = 0.2f;
    public const float DropSeconds = 0.5f;

    private Action? tweenDown;
    private Action? particlesPlay;

    public void Tween_Up() =>
        World.Current.Tweens.MoveLocalY(SceneObject, RiseHeight, RiseSeconds).OnComplete(tweenDown ??= Tween_Down);

    public void Tween_Down() =>
        World.Current.Tweens.MoveLocalY(SceneObject, 0f, DropSeconds).Ease(EaseKind.InBack).OnComplete(particlesPlay ??= Particles_Play);

    public void Particles_Play() => GetComponentInChildren<ParticleEmitter>(includeInactive: true)?.Play();
}
