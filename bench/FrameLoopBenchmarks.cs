/*
 * Measures one host step over a scene whose components exercise the update, fixed-update,
 * late-update and routine paths. Setup builds the scene and runs it in before Frame is timed, and
 * the same world keeps advancing from one measured call to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Busway.Engine;

namespace Busway.Bench;

/// <summary>The engine's frame loop on a scene of 1,000 objects with a few components each, headless.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private World world = null!;
    private HeadlessHost host = null!;

    private sealed class Spinner : Component
    {
        public float Speed = 1f;
        protected override void Update() =>
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, Speed * GameTime.DeltaSeconds);
    }

    private sealed class Drifter : Component
    {
        private float phase;
        protected override void FixedUpdate()
        {
            phase += GameTime.DeltaSeconds;
            Transform.LocalPosition = new Vector3(MathF.Sin(phase), 0, MathF.Cos(phase));
        }
    }

    private sealed class Ticker : Component
    {
        public int Ticks;
        protected override void Start() => StartRoutine(Tick());
        protected override void LateUpdate() => Ticks++;

        private IEnumerator<object?> Tick()
        {
            // One wait object serves every turn of the loop, so the routine itself creates no new
            // one per tick.
            var wait = new WaitForSeconds(0.5f);
            while (true)
            {
                Ticks++;
                yield return wait;
            }
        }
    }

    private sealed class Idle : Component { }

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        world = new World();
        world.Register(new SceneDefinition("Bench", Build));
        world.LoadSceneNow("Bench");
        host = new HeadlessHost(world);
        // The steps before measuring take one-off work, such as Start and the first routine turns,
        // out of the timed frames.
        host.Step(120);
    }

    private static IEnumerable<float> Build(Scene scene)
    {
        for (int i = 0; i < 1000; i++)
        {
            var obj = new SceneObject("Object " + i);
            // Speeds cycle through 0.5 to 6.5. With the conditions below, 500 objects also get a
            // Drifter and 250 of those a Ticker.
            obj.AddComponent<Spinner>().Speed = 0.5f + i % 7;
            obj.AddComponent<Idle>();
            if (i % 2 == 0) obj.AddComponent<Drifter>();
            if (i % 4 == 0) obj.AddComponent<Ticker>();
        }
        yield break;
    }

    [Benchmark]
    public void Frame() => host.Step();
}
