using System.Numerics;
using Busway.Engine;
using Busway.Tests.Game.Goals;
using static Busway.Tests.Game.Goals.TutorialFixture;

namespace Busway.Tests.Game.Performance;

/// <summary>
/// What the player does most with the interface, measured frame by frame on the game thread once the first
/// showing has made its buffers: an explanation typing itself out, taps on a button, and the touch messages
/// a finger sends to the city object under it (at every frame while it is held).
/// </summary>
public sealed class InterfaceAllocationTests : IDisposable
{
    private const string First = "A first explanation, typed out once so that the typing has run before.";
    private const string Second = "A second one, measured at every frame while it types itself out.";

    private readonly TutorialFixture t = new();

    public void Dispose() => t.Dispose();

    private int ShownLength => t.Manager.text_TutorialExplanation.Chars.Length;

    private long AllocatedBy(Action frame)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        frame();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    // The first explanation is typed to its end and tapped away, then the second is typed to its end.
    private void ReachSecondExplanation()
    {
        t.Start(Exposition(0, First), Exposition(1, Second), Money(2, 1e9));
        t.Until(() => ShownLength == First.Length);
        t.TapMiddle();
        Assert.Equal(1, t.Progress);
        t.Until(() => ShownLength > 0);
    }

    [Fact]
    public void Typing_an_explanation_allocates_nothing_per_frame()
    {
        ReachSecondExplanation();
        var offending = new List<string>();
        int frames = 0, lengths = 0, last = ShownLength;
        while (ShownLength < Second.Length && frames < 600)
        {
            long allocated = AllocatedBy(() => t.Step());
            frames++;
            if (ShownLength != last) lengths++;
            last = ShownLength;
            if (allocated != 0) offending.Add($"frame {frames} ({ShownLength} characters): {allocated} B");
        }

        Assert.Empty(offending);
        // The frames measured really typed: the text grew in most of them and ended whole.
        Assert.True(lengths > 30, $"the text grew in only {lengths} of {frames} frames");
        Assert.Equal(Second, t.Shown);
    }

    [Fact]
    public void A_tap_on_a_button_allocates_nothing()
    {
        ReachSecondExplanation();
        t.Until(() => ShownLength == Second.Length);
        t.TapMiddle();
        Assert.Equal(2, t.Progress);
        t.Step(2);
        t.TapMiddle();
        int clicks = t.ClicksUnder;

        var offending = new List<string>();
        for (int tap = 0; tap < 3; tap++)
        {
            long down = AllocatedBy(() => { t.Host.PointerDown(Middle); t.Step(); });
            long up = AllocatedBy(() => { t.Host.PointerUp(); t.Step(); });
            if (down != 0 || up != 0) offending.Add($"tap {tap}: {down} B down, {up} B up");
        }

        Assert.Empty(offending);
        Assert.Equal(clicks + 3, t.ClicksUnder);
    }

    private sealed class Touched : Component
    {
        public int Downs;
        public float LastX;
        public void OnTouchDown() => Downs++;
        public void OnTouchStationary(Vector3 point) => LastX = point.X;
    }

    [Fact]
    public void A_touch_message_to_a_city_object_allocates_nothing()
    {
        Touched touched = null!;
        t.LoadFixture("Touched", _ => touched = new SceneObject("Building").AddComponent<Touched>());
        // The reflection behind a message sets itself up over its first two calls.
        for (int warm = 0; warm < 2; warm++)
        {
            Messages.Send(touched.SceneObject, "OnTouchDown");
            Messages.Send(touched.SceneObject, "OnTouchStationary", Vector3.One);
            Messages.Send(touched.SceneObject, "OnTouchUp");
        }

        var offending = new List<string>();
        for (int frame = 0; frame < 3; frame++)
        {
            long down = AllocatedBy(() => Messages.Send(touched.SceneObject, "OnTouchDown"));
            long held = AllocatedBy(() => Messages.Send(touched.SceneObject, "OnTouchStationary", new Vector3(frame + 2, 0, 0)));
            long unhandled = AllocatedBy(() => Messages.Send(touched.SceneObject, "OnTouchUp"));
            if (down != 0 || held != 0 || unhandled != 0) offending.Add($"frame {frame}: {down} B down, {held} B held, {unhandled} B unhandled");
        }

        Assert.Empty(offending);
        Assert.Equal(5, touched.Downs);
        Assert.Equal(4f, touched.LastX);
    }
}
