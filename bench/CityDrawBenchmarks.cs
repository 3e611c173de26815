using System.Numerics;
using BenchmarkDotNet.Attributes;
using Busway.Desktop.Rendering;
using Busway.Engine;
using Busway.Engine.Rendering;
using Busway.Game.Content;
using Busway.Game.UI;
using RlColor = Raylib_cs.Color;

namespace Busway.Bench;

/// <summary>
/// A city frame as the window makes it, without the graphics driver: the headless step, the shape batch's
/// bookkeeping and the triangles it sends each frame (to a sink), and the widget walk the painter draws
/// from; with every menu closed, and with the bus-line menu open. In steady state none of it allocates.
/// </summary>
[MemoryDiagnoser]
public class CityDrawBenchmarks : GameBenchmark
{
    [Params(false, true)]
    public bool BusLineMenuOpen;

    private ShapeBatch batch = null!;
    private Camera camera = null!;

    private sealed class SinkGpu : IShapeGpu
    {
        public int Sent;
        public int Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<RlColor> colours) => 0;
        public void Release(int handle) { }
        public void Draw(int handle) { }
        public void DrawStream(int stream, ReadOnlySpan<Vector3> positions, ReadOnlySpan<RlColor> colours) => Sent += positions.Length;
        public void SetBlending(bool on) { }
        public void Dispose() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        PrepareGame();
        StartFirstCity();
        host.StepSeconds(5);
        if (BusLineMenuOpen)
        {
            Menu_Controller.instance.Menu_Toggle(MenuIds.BusLines);
            host.StepSeconds(2);
        }
        camera = world.MainCamera ?? throw new InvalidOperationException("No camera");
        batch = new ShapeBatch(new SinkGpu());
        for (int i = 0; i < ShapeBatch.SettleFrames + 10; i++) Frame();
    }

    private protected override void BeforeQuit() => batch.Dispose();

    [Benchmark]
    public int Frame()
    {
        host.Step();
        batch.Draw(world, new CameraView(camera, world.ScreenSize));
        return world.Ui.CollectDrawList().Count;
    }
}
