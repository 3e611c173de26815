using Busway.Engine;
using Busway.Engine.Rendering;

namespace Busway.Game.UI;

/// <summary>Hides a particle effect once its particles have lived their lifetime, so a pool can show it again.</summary>
public sealed class Particles_DisableAfterLifetime : Component
{
    private ParticleEmitter? particle_System;
    private double hideAt = double.PositiveInfinity;

    protected override void Awake() => particle_System = GetComponentInChildren<ParticleEmitter>(includeInactive: true);

    // Pooled effects show again and again: a deadline re-armed at each showing rather than a routine per showing.
    protected override void OnEnable() =>
        hideAt = particle_System == null ? double.PositiveInfinity : GameTime.TimeSeconds + particle_System.StartLifetime;

    protected override void Update()
    {
        if (GameTime.TimeSeconds + 1e-6 >= hideAt) SceneObject.SetActive(false);
    }
}
