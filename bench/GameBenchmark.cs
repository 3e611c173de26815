using BenchmarkDotNet.Attributes;
using Busway.Engine;

namespace Busway.Bench;

/// <summary>
/// What the game benchmarks share: a prepared game, its world on a headless host, and a clean-up that ends
/// the world and removes the data folder. <see cref="BeforeQuit"/> lets a benchmark release its own parts first.
/// </summary>
public abstract class GameBenchmark
{
    private protected World world = null!;
    private protected HeadlessHost host = null!;
    private BenchGame game = null!;

    private protected void PrepareGame() => game = BenchGame.Prepare();

    private protected void StartFirstCity() => (world, host) = BenchGame.StartFirstCity();

    private protected virtual void BeforeQuit() { }

    [GlobalCleanup]
    public void Cleanup()
    {
        BeforeQuit();
        world.Quit();
        game.Dispose();
    }
}
