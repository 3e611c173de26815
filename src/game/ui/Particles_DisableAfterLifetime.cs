using Busway.Engine;
using Busway.Engine.Rendering;

namespace Busway.Game.UI;

/// <summary>Hides a particle effect once its particles have lived their lifetime, so a pool can show it again.</summary>
public sealed class Particles_DisableAfterLifetime : Component
{
    private ParticleEmitter? particle_System;

    protected override void Awake() => particle_System = GetComponentInChildren<ParticleEmitter>(includeInactive: true);

    protected override void OnEnable()
    {
        if (particle_System == null) return;
        StartRoutine(HideLater(particle_System.StartLifetime));
    }

    private IEnumerator<object?> HideLater(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        SceneObject.SetActive(false);
    }
}
