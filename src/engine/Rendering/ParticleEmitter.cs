/*
 * Simulates one burst of specks at a time and exposes the live ones for drawing. Enabling
 * registers the emitter with the world's renderables and may call Play, which fills the front of a
 * reused array. Update then ages, moves and compacts that front until none remain.
 */
using System.Numerics;

namespace Busway.Engine.Rendering;

/// <summary>A small particle emitter: a burst of coloured specks that fly out, fall and fade over their lifetime.</summary>
public sealed class ParticleEmitter : Component
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
    }

    public int Burst = 24;
    public float StartLifetime = 1.2f;
    public float StartSpeed = 6f;
    public float Gravity = 9f;
    public float Size = 0.4f;
    public Color Color = new(1f, 0.85f, 0.3f, 1f);
    public bool PlayOnEnable = true;

    private Particle[] particles = Array.Empty<Particle>();
    private int alive;

    /// <summary>
    /// A view of the working array, not a copy: the next Update or Play rewrites what it shows.
    /// </summary>
    public ReadOnlySpan<Particle> Alive => particles.AsSpan(0, alive);

    protected override void OnEnable()
    {
        World.Current.Renderables.AddEmitter(this);
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable()
    {
        World.Current.Renderables.RemoveEmitter(this);
        alive = 0;
    }

    /// <summary>
    /// Restarts from slot 0, so specks still flying from an earlier burst are dropped.
    /// </summary>
    public void Play()
    {
        if (particles.Length < Burst) particles = new Particle[Burst];
        var origin = Transform.Position;
        for (int i = 0; i < Burst; i++)
        {
            float angle = GameRandom.Range(0f, MathF.Tau);
            float up = GameRandom.Range(0.4f, 1f);
            // The flat part has length 1 and the rise is 0.8 to 2, so specks leave about 39 to 63
            // degrees above the horizontal.
            var direction = Vector3.Normalize(new Vector3(MathF.Cos(angle), up * 2f, MathF.Sin(angle)));
            particles[i] = new Particle { Position = origin, Velocity = direction * StartSpeed * GameRandom.Range(0.6f, 1f) };
        }
        alive = Burst;
        HooksIdle = false;
    }

    protected override void Update()
    {
        if (alive == 0)
        {
            // Every particle is gone: nothing to move until the next burst.
            HooksIdle = true;
            return;
        }
        float dt = GameTime.DeltaSeconds;
        int kept = 0;
        for (int i = 0; i < alive; i++)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= StartLifetime) continue;
            p.Velocity.Y -= Gravity * dt;
            p.Position += p.Velocity * dt;
            // kept never exceeds i, so compacting in place overwrites no unread speck.
            particles[kept++] = p;
        }
        alive = kept;
    }
}
