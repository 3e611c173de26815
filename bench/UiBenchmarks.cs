using BenchmarkDotNet.Attributes;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.UI;

namespace Busway.Bench;

/// <summary>
/// City frames in which the interface changes, with the draw list the desktop paints from: the bus-line
/// menu opening and closing over and over (it slides and fades for 0.3 s each way, then rests a little),
/// and the open menu's list scrolled a little every frame.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks : GameBenchmark
{
    private const int FramesPerToggle = 30;

    private ScrollView list = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        PrepareGame();
        StartFirstCity();
        host.StepSeconds(5);
        Menu_Controller.instance.Menu_Toggle(MenuIds.BusLines);
        host.StepSeconds(2);
        list = world.ActiveScene.Find("Bus Lines Menu/Panel/Body/List")!.GetComponent<ScrollView>()!;
    }

    /// <summary>Every 30 frames the bus-line menu is toggled: it spends about two thirds of the frames moving.</summary>
    [Benchmark]
    public int MenuOpeningAndClosingFrame()
    {
        if (++frame % FramesPerToggle == 0) Menu_Controller.instance.Menu_Toggle(MenuIds.BusLines);
        host.Step();
        return world.Ui.CollectDrawList().Count;
    }

    /// <summary>The open list scrolled down and up by 4 units a frame.</summary>
    [Benchmark]
    public int ScrollingFrame()
    {
        frame++;
        float offset = 4f * (frame % 100 < 50 ? frame % 50 : 50 - frame % 50);
        list.ScrollTo(offset, list.ViewportHeight);
        host.Step();
        return world.Ui.CollectDrawList().Count;
    }
}
